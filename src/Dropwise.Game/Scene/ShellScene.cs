namespace Dropwise.Game.Scene;

/// <summary>Builds its part of the authored scene.</summary>
public static class ShellScene
{
    public static void Build(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
    }
}
