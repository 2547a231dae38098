using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dropwise.Desktop.Rendering;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Input;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Game.Mixing;

namespace Dropwise.Desktop.Hosting;

/// <summary>
/// Runs, once and on a background thread while the intro plays, the code the first minute would
/// otherwise compile on the frame thread: the framework's generic collections over the game's own
/// value types, which ahead-of-time compilation leaves to the JIT because their code lives outside
/// the game's assemblies. Each path runs on private objects only, so it changes nothing the game
/// holds; what it compiles is then ready when the game first takes the same path. (The graphics
/// driver's own first-use code is built by <see cref="Renderer.WarmDriver"/>.)
/// </summary>
internal static class CodeWarmup
{
    /// <summary>Starts the warming; the task ends when it is done (it never faults). What the first
    /// frame does not need waits for <paramref name="firstFrameShown"/>, not to slow the launch.</summary>
    public static Task Start(ILog log, Task? firstFrameShown = null)
    {
        var done = new TaskCompletionSource();
        var thread = new Thread(() =>
        {
            try
            {
                Run(firstFrameShown);
            }
            catch (Exception e)
            {
                // Warming is only ahead of time: whatever it missed is compiled when first used, as without it.
                log.Log($"Warming code ahead stopped early: {e.Message}");
            }
            done.SetResult();
        })
        {
            IsBackground = true,
            Name = "code warmup",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Every warmed path, in the order the game first takes them.</summary>
    internal static void Run(Task? firstFrameShown = null)
    {
        // The local time zone is read from the system on first use: the daily bonus asks at the intro's end.
        _ = DateTime.Now;
        Ads();
        Comparers();
        Fingerprint();
        Settings();
        Collections();
        TextureCache.WarmCollections();
        MixingMap();
        // Play's own code (its binding is done beside the window's opening: see BindPlay).
        firstFrameShown?.Wait();
        CopyMaps();
        Virtuals();
        Numbers();
    }

    /// <summary>
    /// Binds play's code (see <see cref="BindPlayCode"/>) on the thread that builds the scene, while
    /// the window opens: binding loads types under the runtime's locks, which the first frame takes
    /// too, and the reflection it does leaves about 600 KB of garbage, collected with launch's before
    /// the first frame is shown. It never faults: what it missed is bound when first called.
    /// </summary>
    public static void BindPlay(ILog log)
    {
        try
        {
            BindPlayCode();
        }
        catch (Exception e)
        {
            log.Log($"Binding play's code ahead stopped early: {e.Message}");
        }
    }

    /// <summary>
    /// The maps a copy of a template is made with, and a list searched for a value: the first stain
    /// landing spawns the first copy in play. (Not a copy itself: the scene's caches are the frame's.)
    /// </summary>
    private static void CopyMaps()
    {
        // Room for one: the entry arrays are made (and their types loaded) up front.
        var objects = new Dictionary<SceneObject, SceneObject>(1, ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Component, Component>(1, ReferenceEqualityComparer.Instance);
        foreach (SceneObject o in objects.Values) _ = o.Name;
        foreach (Component c in components.Values) _ = c.Enabled;
        var slots = new List<int> { 1, 2 };
        _ = slots.Contains(3) ? 0 : slots[0];
    }

    /// <summary>
    /// Code reached through an interface or a virtual slot, which binding by hand (below) does not
    /// reach: the first stain landing draws random numbers, searches and trims lists, walks a map's
    /// values and sets its material's texture. Called on private objects.
    /// </summary>
    private static void Virtuals()
    {
        IRandom random = new SeededRandom(7);
        _ = random.Range(0, 2) + random.Range(0f, 1f);
        var names = new Dictionary<string, string> { ["warm"] = "up" };
        foreach (string value in names.Values) _ = value.Length;
        var list = new List<string> { "warm" };
        list.Remove("warm");
        // The hole finder's occluders, first met when a page covers most of the screen.
        var occluders = new List<(int command, PixelBox box)>();
        for (int i = 0; i < 5; i++) occluders.Add((i, new PixelBox(0, 0, 1, 1)));
        foreach ((int command, PixelBox box) in occluders) _ = command + box.Area;
        _ = occluders[^1].command;
        // A level opening names its stains to the renderer.
        var ahead = new PicturesAhead();
        ahead.Expect([new Sprite("warm", new ImageData(1, 1))]);
        _ = ahead.TryTake(out _);
        var material = new Material("warm");
        material.SetTexture("_Tex", null);
        material.SetFloat("_Warm", 1f);
        material.SetColor("_Warm", Rgba.white);
    }

    /// <summary>The readouts' number formats: the match in percent (through decimal), the score, the counters.</summary>
    private static void Numbers()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Not a constant, or the compiler would convert it.
        float percent = 80f + DateTime.UtcNow.Millisecond % 20;
        _ = ((decimal)percent).ToString("00", culture) + (percent * 15.25f).ToString("G7", culture) + 42.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The types whose code the first minute of play runs for the first time after its first frame
    /// (the page flow, the drops and stains, the comparison and the rewards), with what they nest
    /// (their sequences and closures). Only these: binding every type of the game would load types
    /// the minute never uses, a megabyte or two of memory for nothing.
    /// </summary>
    private static readonly Type[] PlayTypes =
    [
        typeof(Dropwise.Game.Shell.Navigator), typeof(Dropwise.Game.Shell.PageFlow), typeof(Dropwise.Game.Shell.ContentScroll),
        typeof(Dropwise.Game.Shell.MessageActor), typeof(Dropwise.Game.Shell.DisableOnDrag), typeof(Dropwise.Game.Shell.GoldStatus),
        typeof(Dropwise.Game.Shell.Tutorial), typeof(Dropwise.Game.Shell.AudioActor), typeof(Dropwise.Game.Shell.NamePopper),
        typeof(Dropwise.Game.Core.ChallengeList), typeof(Dropwise.Game.Core.TileTransition), typeof(Dropwise.Game.Core.GameManager),
        typeof(Dropwise.Game.Core.ButtonContainer), typeof(Dropwise.Game.Core.ColorFocus), typeof(Dropwise.Game.Core.FormatedColor),
        typeof(Dropwise.Game.Mixing.DropPaint), typeof(Dropwise.Game.Mixing.Dropper), typeof(Dropwise.Game.Mixing.SpriteSwaper),
        typeof(Dropwise.Game.Mixing.LiquidSim), typeof(Dropwise.Game.Mixing.Splasher), typeof(Dropwise.Game.Mixing.MeshSwapper),
        typeof(Dropwise.Game.Mixing.ColorSim),
        typeof(Dropwise.Game.Matching.SlideWinder), typeof(Dropwise.Game.Matching.MatchPop), typeof(Dropwise.Game.Matching.ScoreCalculator),
        typeof(Dropwise.Game.Matching.CoinSpawner), typeof(Dropwise.Game.Matching.ConfettiSim), typeof(Dropwise.Game.Matching.CoinSIm),
        typeof(Dropwise.Game.Matching.FireWorks), typeof(Dropwise.Game.Matching.FireWorkActor), typeof(Dropwise.Game.Matching.CamShaker),
        typeof(Dropwise.Game.Rewards.BonusSystem), typeof(Dropwise.Game.Rewards.AdRewarded), typeof(Dropwise.Game.Rewards.AdManager),
        typeof(Dropwise.Game.Hints.HintActor),
        typeof(World), typeof(GameScene), typeof(SceneObject), typeof(Behaviour), typeof(Component),
        typeof(Dropwise.Engine.Input.EventSystem), typeof(Dropwise.Engine.Ui.PointerEvents), typeof(Dropwise.Engine.Ui.Button),
        typeof(Dropwise.Engine.Ui.AnimationPlayer), typeof(Dropwise.Engine.Ui.Image),
        typeof(Dropwise.Engine.Sequences.Tween), typeof(Dropwise.Engine.Sequences.Sequence), typeof(Dropwise.Engine.Sequences.SequenceRunner),
        typeof(ParticleSystem), typeof(Material), typeof(ScreenCapture), typeof(ShapeMath), typeof(SeededRandom),
        typeof(Dropwise.Engine.Audio.SoundSource), typeof(Dropwise.Engine.Timing.Clock),
        typeof(Renderer), typeof(TextureCapture), typeof(PixelBox), typeof(TextDrawer), typeof(QuadBatch), typeof(FrameFingerprint), typeof(RunOrder), typeof(RegionPieces),
    ];

    /// <summary>
    /// Binds the ahead-of-time code of play to its methods. A method's first call otherwise finds its
    /// compiled code and loads the types it names on the frame thread: the first drop and stain
    /// landing did some seventy at once (1.5 ms), the result and the next level's page as many again.
    /// Only non-generic code (generic code over the game's types is compiled by the paths above).
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Binds only what is there; natively compiled code has nothing to bind.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Binds only what is there; natively compiled code has nothing to bind.")]
    private static void BindPlayCode()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (Type outer in PlayTypes)
        foreach (Type type in outer.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).Prepend(outer))
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (MethodBase method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
    }

    /// <summary>
    /// The colour map paints a row when a mix first reads it, with vector code that is compiled on
    /// first use: a small private map takes the same path.
    /// </summary>
    private static void MixingMap() => _ = ColorMap.Painted(64).GetPixel(1, 1);

    /// <summary>The local ad service's queue of pending answers, pumped from the first frame on.</summary>
    private static void Ads()
    {
        var ads = new LocalAdService { InitializeDelay = 0f };
        ads.Initialize("warm", testMode: true, new QuietListener());
        ads.Pump(0.0);
        ads.Pump(1.0);
    }

    private sealed class QuietListener : IAdInitializationListener
    {
        public void OnInitializationComplete()
        {
        }

        public void OnInitializationFailed(AdInitializationError error, string message)
        {
        }
    }

    /// <summary>Equality of animated colours and numbers (a property set to what it holds changes nothing).</summary>
    private static void Comparers()
    {
        _ = EqualityComparer<Rgba>.Default.Equals(Rgba.white, Rgba.black);
        _ = EqualityComparer<float>.Default.Equals(0f, 1f);
        _ = EqualityComparer<Key>.Default.Equals(Key.Escape, Key.Enter);
    }

    /// <summary>
    /// The changed-region comparison: a frame, the same again, then one whose quads moved apart and
    /// together, so that boxes are found, merged and listed as the first frame drawn in part does.
    /// </summary>
    private static void Fingerprint()
    {
        var fingerprint = new FrameFingerprint();
        var setting = new FrameSetting(0, 540, 960, Rgba.white, 0f, 0);
        for (int frame = 0; frame < 4; frame++)
        {
            (QuadVertex[] vertices, ushort[] indices, DrawRun[] runs, BatchItem[] items) = Quads(frame < 2 ? 0f : frame * 7f);
            fingerprint.Compare(vertices, indices, runs, items, setting, _ => false);
            long area = 0;
            foreach (PixelBox region in fingerprint.Regions) area += region.Area;
            _ = fingerprint.RunBounds.Length + fingerprint.ItemBounds.Length + area;
        }
    }

    /// <summary>Twelve small quads in two runs, the odd ones moved by <paramref name="shift"/> pixels.</summary>
    private static (QuadVertex[], ushort[], DrawRun[], BatchItem[]) Quads(float shift)
    {
        const int quads = 12;
        var vertices = new QuadVertex[quads * 4];
        var indices = new ushort[quads * 6];
        var items = new BatchItem[quads];
        for (int q = 0; q < quads; q++)
        {
            float x = 20f + q * 40f + (q % 2 == 1 ? shift : 0f), y = 30f + q * 25f;
            for (int k = 0; k < 4; k++)
            {
                vertices[q * 4 + k].Position = new Vector3(x + (k is 1 or 2 ? 16f : 0f), y + (k >= 2 ? 16f : 0f), 0f);
                vertices[q * 4 + k].Colour = new Colour8 { R = 200, G = 100, B = 50, A = 255 };
            }
            ReadOnlySpan<int> corners = [0, 1, 2, 0, 2, 3];
            for (int k = 0; k < 6; k++) indices[q * 6 + k] = (ushort)(q * 4 + corners[k]);
            items[q] = new BatchItem(q * 6, 6, q * 4, 4);
        }
        DrawRun[] runs =
        [
            new DrawRun { Texture = 1, ScissorWidth = -1, FirstIndex = 0, IndexCount = quads * 3 },
            new DrawRun { Texture = 1, ScissorX = 0, ScissorY = 0, ScissorWidth = 540, ScissorHeight = 960, FirstIndex = quads * 3, IndexCount = quads * 3 },
        ];
        return (vertices, indices, runs, items);
    }

    /// <summary>The settings store changed and saved, as at the intro's end (in memory, not the player's file).</summary>
    private static void Settings()
    {
        var folder = new MemoryDataFolder();
        var log = new MemoryLog();
        KeyValueStore store = KeyValueStore.Open(folder, log);
        // Enough keys, in a scattered order, for the sorted tree to split and turn every way.
        for (int i = 0; i < 32; i++) store.SetInt("warm_" + (i * 13 % 32).ToString("00", System.Globalization.CultureInfo.InvariantCulture), i);
        store.TrySetInts(("warm_00", 3), ("warm_40", 4));
        _ = store.GetInt("warm_01") + (store.HasKey("warm_41") ? 1 : 0);
        store.DeleteKey("warm_01");
        _ = KeyValueStore.Open(folder, log).GetInt("warm_00");
    }

    /// <summary>Lists and sets of the game's own value types that the first pages and levels fill.</summary>
    private static void Collections()
    {
        var colours = new List<Rgba> { Rgba.white, Rgba.black };
        _ = colours[1].r + colours.Count;
        colours.Clear();
        var weights = new List<(float, int)> { (0.5f, 1) };
        _ = weights[0].Item2 + weights.Count;
        var keys = new HashSet<Key> { Key.Escape, Key.Enter };
        _ = keys.Contains(Key.Escape);
        keys.Clear();
        PixelRect? clip = new PixelRect(0f, 0f, 1f, 1f);
        _ = clip.Value.xMax;
        // A shared program's uniforms by member, first looked up (and the map grown) when a page shows its materials.
        var members = new Dictionary<(int, string), int>();
        for (int i = 0; i < 8; i++) members[(i, "_Warm")] = i;
        _ = members.TryGetValue((1, "_Warm"), out int member) ? member : 0;
        // The pixel a comparison reads back from the drawn frame.
        RuntimeHelpers.PrepareMethod(typeof((byte, byte, byte, byte)).GetConstructor([typeof(byte), typeof(byte), typeof(byte), typeof(byte)])!.MethodHandle);
        // Growing arrays: material properties, the draw list, the batch's runs and items, a frame's kept state.
        Grown<float>();
        Grown<Rgba>();
        Grown<Vector2>();
        Grown<Vector4>();
        Grown<string>();
        Grown<DrawCommand>();
        Grown<DrawRun>();
        Grown<BatchItem>();
        Grown<QuadVertex>();
    }

    private static void Grown<T>()
    {
        var array = new T[2];
        Array.Resize(ref array, 4);
        array.AsSpan(0, 2).CopyTo(array.AsSpan(2));
    }
}
