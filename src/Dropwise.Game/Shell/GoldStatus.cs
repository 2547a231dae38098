/*
 * Writes the gold and diamond totals held by GameManager into two labels and flickers an icon
 * beside them. Other code calls one of the two update methods after changing a total; both rewrite
 * both labels, and they differ only in which icon they animate. Each animation is a sequence
 * guarded by its own flag, so gold and gem can flicker at the same time.
 */
using System.Globalization;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;

namespace Dropwise.Game.Shell;

/// <summary>Shows gold and diamonds, with an icon animation when they change.</summary>
public sealed class GoldStatus : Behaviour
{
    /// <summary>
    /// Set in Awake to whichever instance woke last, and not cleared here.
    /// </summary>
    public static GoldStatus? instance;

    public Text? goldCount;
    public Text? diamondCount;
    public Image? gem;
    public Sprite[] gemAnime = [];
    public Image? gold;
    public Sprite[] goldAnime = [];
    public bool gemPlayeing;
    public bool goldPlayeing;

    protected override void Awake()
    {
        instance = this;
        UpdateGoldandDiamond();
    }

    public void UpdateGoldandDiamond()
    {
        WriteCounts();
        GoldAnimation();
    }

    public void UpdateGoldandDiamondGem()
    {
        WriteCounts();
        GemAnimation();
    }

    public void GemAnimation()
    {
        // A request during a run is dropped, not queued; the labels are already up to date by
        // then.
        if (gemPlayeing || !gameObject.ActiveInHierarchy) return;
        StartSequence(GemAnime());
    }

    public void GoldAnimation()
    {
        if (goldPlayeing || !gameObject.ActiveInHierarchy) return;
        StartSequence(GoldAnime());
    }

    private void WriteCounts()
    {
        // Without a GameManager the labels keep their old text, though the callers still start the
        // animation.
        if (GameManager.instance is not { } game) return;
        if (goldCount is not null) goldCount.text = game.golds.ToString(CultureInfo.InvariantCulture);
        if (diamondCount is not null) diamondCount.text = game.diamonds.ToString(CultureInfo.InvariantCulture);
    }

    // One sprite per rendered frame, not per second: the icon's flicker is a frame count by design.
    private IEnumerator<Wait> GemAnime()
    {
        gemPlayeing = true;
        for (int i = 0; ;)
        {
            // At most 18 sprites are shown: with 20 in the array, indices 0 to 17 appear and the
            // run ends at i = 18.
            if (i > 17 || i >= gemAnime.Length)
            {
                // A short frame list must not leave the animation marked as playing for good.
                gemPlayeing = false;
                yield break;
            }
            if (gem is not null) gem.Sprite = gemAnime[i];
            i++;
            if (i == gemAnime.Length) gemPlayeing = false;
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> GoldAnime()
    {
        goldPlayeing = true;
        for (int i = 0; i < goldAnime.Length;)
        {
            if (gold is not null) gold.Sprite = goldAnime[i];
            i++;
            if (i == goldAnime.Length) goldPlayeing = false;
            yield return Wait.NextFrame;
        }
        // Reached at once when the array is empty, where the loop never clears the flag.
        goldPlayeing = false;
    }
}
