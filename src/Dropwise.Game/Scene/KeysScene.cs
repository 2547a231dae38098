using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Scene;

/// <summary>
/// The desktop's comforts in the scene: the key controls with their focus ring (on the topmost
/// layer, over whatever page or panel they point at), the pause when the window loses the focus,
/// and the message bar the host writes to.
/// </summary>
public static class KeysScene
{
    public static void Build(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        KeyControls keys = ctx.Systems.AddChild("key-controls").AddComponent<KeyControls>();
        keys.devKeys = ctx.Options.DevKeys;

        // A white halo under an accent line, so that the ring shows on light and dark controls alike.
        SceneObject ring = UiKit.Node(ctx.Effects, "focus-ring", Layout.Centre, new Vector2(100f));
        keys.ringHalo = UiKit.Box(ring, "focus-halo", Vector2.Zero, new Vector2(100f), Rgba.white.WithAlpha(0.9f), ImageShape.Ring);
        keys.ringLine = UiKit.Box(ring, "focus-line", Vector2.Zero, new Vector2(100f), Palette.Accent, ImageShape.Ring);
        keys.lineColour = Palette.Accent;
        keys.haloColour = Rgba.white.WithAlpha(0.9f);
        keys.ring = ring;
        ring.SetActive(false);
        ctx.KeyControls = keys;

        FocusPause focus = ctx.Systems.AddChild("focus-pause").AddComponent<FocusPause>();
        focus.navigatorRef = ctx.Navigator;
        ctx.FocusPause = focus;

        NoticeBar notices = ctx.Systems.AddChild("notices").AddComponent<NoticeBar>();
        SceneObject bar = UiKit.Node(ctx.Effects, "notice-bar", new Vector2(540f, 130f), new Vector2(960f, 120f));
        notices.group = UiKit.Group(bar, alpha: 0f, interactable: false, takesTouches: false);
        Image toast = UiKit.Box(bar, "notice-toast", Vector2.Zero, new Vector2(960f, 120f), Palette.Ink.WithAlpha(0.92f), cornerRadius: 48f);
        toast.ShadowColor = Palette.Shadow;
        Text text = UiKit.Label(bar, "notice-text", Vector2.Zero, new Vector2(900f, 110f), "", 34f, Palette.Card, weight: FontWeight.Regular);
        text.Wrap = true;
        notices.bar = bar;
        notices.message = text;
        bar.SetActive(false);
        ctx.NoticeBar = notices;

        ctx.Reports.Add(fields =>
        {
            fields["focused"] = keys.Focused?.Name;
            fields["focusRing"] = keys.RingShown;
            fields["notice"] = notices.Current;
        });
    }
}
