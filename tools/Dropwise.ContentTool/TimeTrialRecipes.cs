using System.Globalization;
using System.Text;
using Dropwise.Engine.Colour;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;
using Dropwise.Game.Scene;
using Dropwise.Game.TimeTrial;

namespace Dropwise.ContentTool;

/// <summary>A time-trial card proved winnable: its taps, and when the real game passed it.</summary>
public sealed record TimeTrialProof(int Level, IReadOnlyList<Paint> Taps, float Distance, float PassedAfter, string Script);

/// <summary>
/// Makes a recipe for every card of the time-trial lists: quick-drop taps from a vessel reset to
/// white, found by a beam search over a model of the drops, then proved in the real game (the
/// run's own measurement, distance below the card's time-trial threshold, inside the 20 s of a
/// first level). The recipe is written as <c>recipes/tt-NNN.script</c>, NNN the card's level number.
/// </summary>
public sealed class TimeTrialRecipes
{
    /// <summary>Seconds between taps: each drop has landed (0.2 s) before the next one falls.</summary>
    public const float TapPause = 0.25f;

    /// <summary>A first level's time, less a margin for the start delays and the measurement's 0.6 s step.</summary>
    public const float TimeBudget = TimerActor.BaseLimit - 4f;

    /// <summary>The search aims below this share of the threshold, so the easing liquid passes soon after the last tap.</summary>
    public const float Aim = 0.7f;

    private const int Beam = 40;
    private const int MaxTaps = (int)((TimeBudget - 3f) / TapPause);

    private static readonly Paint[] AllPaints = [Paint.Cyan, Paint.Magenta, Paint.Yellow, Paint.Black, Paint.White];

    private readonly GameContent _content;
    private readonly HeadlessGame _model;

    public TimeTrialRecipes(GameContent content)
    {
        _content = content;
        _model = new HeadlessGame(content);
    }

    /// <summary>The level numbers (from 1) of every card of the three lists, each once, in catalogue order.</summary>
    public static IReadOnlyList<int> Cards(GameContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var levels = new SortedSet<int>();
        foreach (ChallengeCard card in content.TimeTrialEasy.Concat(content.TimeTrialMedium).Concat(content.TimeTrialHard))
            levels.Add(Array.IndexOf(content.Challenges, card) + 1);
        return [.. levels];
    }

    public static string RecipeFile(int level) => "recipes/tt-" + level.ToString("000", CultureInfo.InvariantCulture) + ".script";

    public static string ButtonName(Paint paint) => "tt-paint-" + paint.ToString().ToLowerInvariant();

    /// <summary>Finds and proves a recipe for one card; null when none is found inside the time.</summary>
    public TimeTrialProof? Make(int level) => Make(level, out _);

    /// <summary>As <see cref="Make(int)"/>, with the nearest distance the search reached.</summary>
    public TimeTrialProof? Make(int level, out float nearest)
    {
        ChallengeCard card = _content.Challenges[level - 1];
        nearest = float.MaxValue;
        // A narrow beam finds most recipes quickly; the few colours it misses get a wider one.
        foreach (int width in Beams)
        {
            (List<(List<Paint> taps, float d)> found, float best) = Search(card, width);
            nearest = MathF.Min(nearest, best);
            foreach ((List<Paint> taps, float distance) in found.Take(Attempts))
            {
                float passedAfter = Prove(_content, level, Body(taps, settle: TimeBudget - TrayWait - taps.Count * TapPause));
                if (passedAfter > 0f) return Proof(level, card, taps, distance, passedAfter);
            }
        }
        return null;
    }

    private static TimeTrialProof Proof(int level, ChallengeCard card, List<Paint> taps, float distance, float passedAfter)
    {
        // Ends a second after the pass, so a script that goes on finds the result on its way in.
        float settle = MathF.Max(0.5f, MathF.Ceiling((passedAfter + 1f - TrayWait - taps.Count * TapPause) * 10f) / 10f);
        string heading = string.Create(CultureInfo.InvariantCulture,
            $"Time trial, level {level}: {card.colorTarget.title} {card.colorTarget.reference.ToHex()}, to within {card.timetrialThresh:0.###}.\n" +
            $"Run once tt-start is pressed; passed after {passedAfter:0.00} s in the game. Made by the content tool.");
        var text = new StringBuilder();
        foreach (string line in heading.Split('\n')) text.Append("# ").Append(line).Append('\n');
        text.Append(Body(taps, settle));
        return new TimeTrialProof(level, taps, distance, passedAfter, text.ToString());
    }

    /// <summary>Writes the recipes of every card; returns the levels that could not be made.</summary>
    public List<int> WriteAll(string contentDirectory, TextWriter log)
    {
        string recipes = Path.Combine(contentDirectory, "recipes");
        Directory.CreateDirectory(recipes);
        foreach (string old in Directory.GetFiles(recipes, "tt-*.script")) File.Delete(old);
        var missing = new List<int>();
        foreach (int level in Cards(_content))
        {
            TimeTrialProof? proof = Make(level, out float nearest);
            if (proof is null)
            {
                missing.Add(level);
                log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"time trial, level {level}: no recipe inside the time (nearest {nearest:0.000}, threshold {_content.Challenges[level - 1].timetrialThresh:0.###})"));
                continue;
            }
            File.WriteAllText(Path.Combine(contentDirectory, RecipeFile(level)), proof.Script);
            log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"time trial, level {level,3}: {proof.Taps.Count,2} taps, passed after {proof.PassedAfter:0.00} s"));
        }
        return missing;
    }

    /// <summary>The paint tray takes half a second to slide in after the start press; taps before it arrives are not taken.</summary>
    public const float TrayWait = 0.6f;

    private static string Body(IReadOnlyList<Paint> taps, float settle)
    {
        var text = new StringBuilder("wait " + Recipe.Number(TrayWait) + "\n");
        foreach (Paint tap in taps) text.Append("click ").Append(ButtonName(tap)).Append("\nwait ").Append(Recipe.Number(TapPause)).Append('\n');
        text.Append("wait ").Append(Recipe.Number(settle)).Append('\n');
        return text.ToString();
    }

    // ---- the search --------------------------------------------------------------------------------

    private static readonly int[] Beams = [40, 200];

    /// <summary>Candidates proved in the game before the search widens.</summary>
    private const int Attempts = 6;

    /// <summary>
    /// Recipes whose settled colour lies inside the threshold, nearest first, and the nearest
    /// distance reached. The search stops at the first depth that reaches the aim.
    /// </summary>
    private (List<(List<Paint> taps, float d)> found, float best) Search(ChallengeCard card, int width)
    {
        Rgba target = card.colorTarget.reference;
        float goal = card.timetrialThresh * Aim;
        float limit = card.timetrialThresh * 0.9f;
        var beam = new List<(Mix mix, List<Paint> taps, float d)> { (Mix.White, [], Distance(Mix.White, target)) };
        var found = new List<(List<Paint> taps, float d)>();
        float best = float.MaxValue;
        for (int depth = 0; depth < MaxTaps; depth++)
        {
            var next = new Dictionary<Mix, (Mix mix, List<Paint> taps, float d)>();
            foreach ((Mix mix, List<Paint> taps, _) in beam)
            {
                foreach (Paint paint in AllPaints)
                {
                    Mix after = mix.Tap(Paints(paint), (int)paint);
                    Mix key = after.Key();
                    if (next.ContainsKey(key)) continue;
                    next[key] = (after, [.. taps, paint], Distance(after, target));
                }
            }
            // Ties go by the taps in paint order: the search is the same on every run.
            beam = [.. next.Values.OrderBy(s => s.d).ThenBy(s => string.Concat(s.taps.Select(p => (int)p))).Take(width)];
            best = MathF.Min(best, beam[0].d);
            found.AddRange(beam.Where(s => s.d < limit).Take(2).Select(s => (s.taps, s.d)));
            if (beam[0].d < goal) break;
        }
        return ([.. found.OrderBy(f => f.d).ThenBy(f => f.taps.Count)], best);
    }

    private FormatedColor Paints(Paint paint) => _content.Paints[(int)paint];

    private float Distance(Mix mix, Rgba target) => Dropwise.Game.TimeTrial.TimeTrial.Distance(Settled(mix), target);

    /// <summary>The colour the run measures once the liquid has eased to a mix: the game's own mixing model, settled.</summary>
    private Rgba Settled(Mix mix)
    {
        ColorSim sim = _model.Context.ColorSim!;
        sim.cyanStrength = mix.C;
        sim.magentaStrength = mix.M;
        sim.yellowStrength = mix.Y;
        sim.oppacityTarget = mix.Opacity;
        sim.blacknessTArget = mix.Blackness;
        sim.CalculateFinalColor();
        sim.pointer!.LocalPosition = sim.pointerTargetPos;
        sim.finalOppacity = mix.Opacity;
        sim.finalBlackness = mix.Opacity < 0.04f ? 0f : mix.Blackness;
        sim.blacknessTArget = sim.finalBlackness;
        sim.CalculateFinalColor();
        return MixingScene.LiquidColour(sim.liquidMat!);
    }

    // ---- the proof in the real game ------------------------------------------------------------------

    /// <summary>
    /// Enters the time trial as the player does, puts the card in play, presses start and plays the
    /// recipe; returns the seconds from the start press to the pass, or 0 when the level was not passed.
    /// </summary>
    public static float Prove(GameContent content, int level, string recipe, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(content);
        var game = new HeadlessGame(content, seed);
        game.Seconds(0.1f);
        game.Run("click home-time-trial\nwait 1.5");
        Dropwise.Game.TimeTrial.TimeTrial run = PutInPlay(game.Context, content.Challenges[level - 1]);
        game.Run("click tt-start");
        double start = game.World.Time.Time;
        float passedAt = 0f;
        ScoreCalculatorTimeTrial score = run.scoreRef!;
        void Watch()
        {
            if (passedAt == 0f && score.ResultShown && score.Passed) passedAt = (float)(game.World.Time.Time - start);
        }
        foreach (string line in recipe.Split('\n'))
        {
            if (line.StartsWith("wait ", StringComparison.Ordinal))
            {
                float seconds = float.Parse(line[5..], CultureInfo.InvariantCulture);
                for (float t = 0f; t < seconds - 1e-4f; t += HeadlessGame.FrameTime)
                {
                    game.World.StepFrames(1, HeadlessGame.FrameTime);
                    Watch();
                }
            }
            else if (line.Length > 0 && !line.StartsWith('#'))
            {
                game.Run(line);
                Watch();
            }
            if (score.ResultShown) break;
        }
        return passedAt;
    }

    /// <summary>Makes a card the level in play, as the run's level choice does for the card at its streak position.</summary>
    public static Dropwise.Game.TimeTrial.TimeTrial PutInPlay(SceneContext context, ChallengeCard card)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(card);
        Dropwise.Game.TimeTrial.TimeTrial run = context.NamedObject("timeTrial").GetComponent<Dropwise.Game.TimeTrial.TimeTrial>()!;
        run.currentChallenge = card;
        run.threshould = card.timetrialThresh;
        if (run.targetActorRef?.target is { } swatch) swatch.Color = card.colorTarget.reference;
        return run;
    }

    /// <summary>The mix as quick drops move it (the drop rules of the game, each drop of size 0.1).</summary>
    private readonly record struct Mix(float C, float M, float Y, float Opacity, float Blackness, float Amount, int Previous)
    {
        public static Mix White => new(0f, 0f, 0f, 0f, 0f, 0f, -1);

        private const float Drop = 0.1f;

        public Mix Tap(FormatedColor paint, int id)
        {
            float amount = Previous == id ? Amount + Drop : 0f;
            float a = MathsF.Clamp01(amount);
            float c = C, m = M, y = Y, op = Opacity, bl = Blackness;
            if (!paint.IsBlackPaint)
            {
                c = MathsF.Lerp(c, paint.cyanStrength, a);
                m = MathsF.Lerp(m, paint.magentaStrength, a);
                y = MathsF.Lerp(y, paint.yellowStrength, a);
            }
            else
            {
                bl += Drop;
            }
            if (!paint.IsWhitePaint) op = MathsF.Lerp(op, 1f, a);
            else
            {
                op = MathsF.Lerp(op, 0f, a);
                bl -= 0.5f * Drop;
            }
            return new Mix(c, m, y, MathsF.Clamp01(op), MathsF.Clamp01(bl), amount, id);
        }

        /// <summary>Mixes that differ by less than the eye could tell count as one in the beam.</summary>
        public Mix Key() => new(Q(C), Q(M), Q(Y), Q(Opacity), Q(Blackness), Q(Amount), Previous);

        private static float Q(float v) => MathF.Round(v * 500f) / 500f;
    }
}

/// <summary>Replays every time-trial recipe there is and reports each card (the tool's --check).</summary>
public static class TimeTrialCheck
{
    public static int Run(GameContent content, string contentDir, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        int failures = 0;
        foreach (int level in TimeTrialRecipes.Cards(content))
        {
            string path = Path.Combine(contentDir, TimeTrialRecipes.RecipeFile(level));
            float passedAfter = File.Exists(path) ? TimeTrialRecipes.Prove(content, level, File.ReadAllText(path)) : 0f;
            if (!(passedAfter > 0f)) failures++;
            log.WriteLine(passedAfter > 0f
                ? string.Create(CultureInfo.InvariantCulture, $"time trial, level {level,3}: passed after {passedAfter:0.00} s")
                : $"time trial, level {level,3}: {(File.Exists(path) ? "NOT PASSED" : "NO RECIPE")}");
        }
        log.WriteLine($"{failures} time-trial cards not passed");
        return failures;
    }
}
