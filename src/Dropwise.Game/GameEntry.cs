using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game;

/// <summary>Options the host passes to the game.</summary>
public sealed record GameOptions
{
    /// <summary>Development shortcuts (U, W, C, S, B) reach the game.</summary>
    public bool DevKeys { get; init; }
}

/// <summary>How a host starts the game: build the authored scene into a world, and report on it.</summary>
public static class GameEntry
{
    /// <summary>Builds the game's scene into an empty world (before <see cref="World.Boot"/>).</summary>
    public static void Build(World world, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        world.ClearColor = Rgba.FromBytes(0xF6, 0xF1, 0xEA);
        SceneObject canvas = world.Scene.CreateRoot("ui", RenderSpace.Screen);
        canvas.Size = world.ReferenceSize;
        canvas.Pivot = System.Numerics.Vector2.Zero;
        SceneObject title = canvas.AddChild("title");
        title.LocalPosition = new System.Numerics.Vector3(540f, 960f, 0f);
        title.Size = new System.Numerics.Vector2(900f, 200f);
        Text text = title.AddComponent<Text>();
        text.text = "Dropwise";
        text.FontSize = 120f;
        text.Color = Rgba.FromBytes(0x33, 0x3A, 0x4D);
    }

    /// <summary>Adds the game's fields to a scripted run's report.</summary>
    public static void Report(World world, IDictionary<string, object?> fields)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(fields);
    }
}
