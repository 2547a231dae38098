using Dropwise.Engine;
using Dropwise.Engine.Scene;
using Dropwise.Game.Core;

namespace Dropwise.Desktop.Scenes;

/// <summary>
/// The game with a deliberate fault, for the host's crash path: a few frames in, diamonds are
/// earned away from any save point, and the next frame throws. The run must log the fault with
/// its stack, keep the diamonds, and exit 1.
/// </summary>
internal static class FaultScene
{
    public const int Earned = 100;
    public const int FaultFrame = 5;
    public const string Message = "fault scene: a deliberate fault in a frame";

    public static void Add(World world) =>
        world.Scene.CreateRoot("fault", RenderSpace.Screen).AddComponent<Fault>();

    private sealed class Fault : Behaviour
    {
        protected override void Update()
        {
            if (Time.FrameCount == FaultFrame - 1 && GameManager.instance is { } game) game.diamonds += Earned;
            if (Time.FrameCount >= FaultFrame) throw new InvalidOperationException(Message);
        }
    }
}
