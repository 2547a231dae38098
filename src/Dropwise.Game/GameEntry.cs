using Dropwise.Engine;
using Dropwise.Game.Content;
using Dropwise.Game.Scene;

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
    public static void Build(World world, GameOptions options) => Build(world, options, GameContent.Default);

    public static SceneContext Build(World world, GameOptions options, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(content);
        return SceneBuilder.Build(world, options, content);
    }

    /// <summary>Shows a line from the host in the game's message bar (where a screenshot was saved).</summary>
    public static void ShowNotice(World world, string text)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(text);
        SceneContext.Of(world)?.NoticeBar?.Show(text);
    }

    /// <summary>The window gained or lost the focus (lost also when it was minimised).</summary>
    public static void WindowFocusChanged(World world, bool focused)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneContext.Of(world)?.FocusPause?.OnFocusChanged(focused);
    }

    /// <summary>Adds the game's fields to a scripted run's report.</summary>
    public static void Report(World world, IDictionary<string, object?> fields)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(fields);
        SceneContext? ctx = SceneContext.Of(world);
        if (ctx is null) return;
        foreach (Action<IDictionary<string, object?>> report in ctx.Reports) report(fields);
    }
}
