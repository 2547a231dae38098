/*
 * Loads the game's authored data from a folder of JSON and text files into one GameContent object.
 * Load checks the folder, gets each file's text through Read and passes the JSON to ContentJson,
 * which builds the colours and challenge cards; the two text tables stay plain strings. The JSON
 * files may be absent and then give empty arrays, while the text tables must exist. Missing files,
 * broken JSON and missing fields surface as ContentException, with a message that names the file
 * or entry. WriteColour goes the other way, producing JSON that ReadColour accepts.
 */
using System.Globalization;
using System.Text.Json;
using Dropwise.Engine.Colour;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Content;

/// <summary>A content file that is missing or does not say what the game needs.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The authored data of the game, read from the content folder: the paints, the challenge
/// catalogue and the time-trial lists, the named-colour table, and the colour map.
/// </summary>
public sealed class GameContent
{
    public const string PaintsFile = "paints.json";
    public const string ChallengesFile = "challenges.json";
    public const string NamesFile = "colours/names.txt";
    public const string ColoursFile = "colours/colours.txt";
    public const string PaintColoursFile = "paint-colours.json";

    /// <summary>
    /// Lazy runs Load on the first use of Default and also keeps an exception thrown by it, so
    /// after a failed load each later use throws the same one again, even if the files have been
    /// put right meanwhile.
    /// </summary>
    private static readonly Lazy<GameContent> DefaultContent = new(() => Load(DefaultDirectory));

    public required string Directory { get; init; }

    /// <summary>The five paints in button order: cyan, magenta, yellow, black, white.</summary>
    public required FormatedColor[] Paints { get; init; }

    public required ChallengeCard[] Challenges { get; init; }

    public required ChallengeCard[] TimeTrialEasy { get; init; }

    public required ChallengeCard[] TimeTrialMedium { get; init; }

    public required ChallengeCard[] TimeTrialHard { get; init; }

    /// <summary>The paint-colour list of the recipe: two-primary mixes round the hue circle (made by the content tool).</summary>
    public FormatedColor[] PaintColours { get; init; } = [];

    /// <summary>The named-colour table as authored: names and RRGGBB colours, each '#'-separated.</summary>
    public required string ColourNames { get; init; }

    public required string ColourHexes { get; init; }

    public ColorMap ColorMap => ColorMap.Shared;

    /// <summary>
    /// Case is ignored and the first match in array order wins. With no paints file the array is
    /// empty, so the failure shows up here rather than in Load.
    /// </summary>
    public FormatedColor Paint(string title) =>
        Array.Find(Paints, p => string.Equals(p.title, title, StringComparison.OrdinalIgnoreCase))
        ?? throw new ContentException($"There is no paint called '{title}'.");

    /// <summary>The content folder beside the game's assemblies.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The content of the default folder, read once per process.</summary>
    public static GameContent Default => DefaultContent.Value;

    public static GameContent Load(string directory)
    {
        // The full name is needed because the Directory property hides the System.IO class inside
        // this type.
        if (!System.IO.Directory.Exists(directory))
            throw new ContentException($"The content folder '{directory}' is missing.");
        FormatedColor[] paints = File.Exists(Path.Combine(directory, PaintsFile))
            ? ContentJson.ReadColours(Read(directory, PaintsFile), PaintsFile)
            : [];
        ChallengeCard[] challenges = [];
        ChallengeCard[] easy = [], medium = [], hard = [];
        if (File.Exists(Path.Combine(directory, ChallengesFile)))
            (challenges, easy, medium, hard) = ContentJson.ReadCatalogue(Read(directory, ChallengesFile), ChallengesFile);
        // Only line breaks at the very end of the text tables are cut, so that a final newline
        // does not stick to the last entry: "A#B" followed by a newline becomes "A#B". Breaks
        // inside the text stay.
        return new GameContent
        {
            Directory = directory,
            Paints = paints,
            Challenges = challenges,
            TimeTrialEasy = easy,
            TimeTrialMedium = medium,
            TimeTrialHard = hard,
            ColourNames = Read(directory, NamesFile).TrimEnd('\r', '\n'),
            ColourHexes = Read(directory, ColoursFile).TrimEnd('\r', '\n'),
            PaintColours = File.Exists(Path.Combine(directory, PaintColoursFile))
                ? ContentJson.ReadColours(Read(directory, PaintColoursFile), PaintColoursFile)
                : [],
        };
    }

    /// <summary>
    /// A file that is missing or locked, or one access is denied to, raises IOException or
    /// UnauthorizedAccessException; both leave here as ContentException with the full path and the
    /// cause as inner exception.
    /// </summary>
    private static string Read(string directory, string name)
    {
        string path = Path.Combine(directory, name);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"The content file '{path}' cannot be read: {e.Message}", e);
        }
    }
}

/// <summary>Reads the colour and challenge records from their JSON form.</summary>
public static class ContentJson
{
    public static FormatedColor[] ReadColours(string json, string source)
    {
        using JsonDocument doc = Parse(json, source);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new ContentException($"{source}: expected a list of colours.");
        // The spread builds the whole array before the document is disposed; a lazy sequence would
        // touch its elements too late. Positions in messages count from 0, so the first bad paint
        // is reported as paints.json[0].
        return [.. doc.RootElement.EnumerateArray().Select((e, i) => ReadColour(e, $"{source}[{i}]"))];
    }

    public static (ChallengeCard[] all, ChallengeCard[] easy, ChallengeCard[] medium, ChallengeCard[] hard) ReadCatalogue(string json, string source)
    {
        using JsonDocument doc = Parse(json, source);
        JsonElement root = doc.RootElement;
        JsonElement list = Required(root, "challenges", source);
        // Messages count challenges from 1, but the time-trial lists refer to them from 0: index 2
        // means the card reported as "challenge 3".
        ChallengeCard[] cards = [.. list.EnumerateArray().Select((e, i) => ReadCard(e, $"{source} challenge {i + 1}"))];
        // Turns a list of indices into cards, keeping the listed order and any repeats. An absent
        // list gives an empty array; with three cards, 0 to 2 are accepted and 3 throws.
        ChallengeCard[] Pick(string name)
        {
            if (!root.TryGetProperty(name, out JsonElement indices)) return [];
            return [.. indices.EnumerateArray().Select(ix =>
            {
                int index = ix.GetInt32();
                if (index < 0 || index >= cards.Length) throw new ContentException($"{source}: {name} names challenge {index}, which does not exist.");
                return cards[index];
            })];
        }
        return (cards, Pick("timeTrialEasy"), Pick("timeTrialMedium"), Pick("timeTrialHard"));
    }

    /// <summary>
    /// Unlike the fields of a colour, all five fields of a card must be present.
    /// </summary>
    public static ChallengeCard ReadCard(JsonElement e, string where) => new()
    {
        colorTarget = ReadColour(Required(e, "colorTarget", where), where + " target"),
        matchTreshoild = Float(e, "matchTreshoild", where),
        maxScore = Required(e, "maxScore", where).GetInt32(),
        startingColor = ReadColour(Required(e, "startingColor", where), where + " start"),
        timetrialThresh = Float(e, "timetrialThresh", where),
    };

    public static FormatedColor ReadColour(JsonElement e, string where)
    {
        // An absent strength counts as 0, an absent title as empty text and an absent reference as
        // white, so an empty object still gives a valid colour.
        var colour = new FormatedColor
        {
            title = e.TryGetProperty("title", out JsonElement t) ? t.GetString() ?? "" : "",
            cyanStrength = Optional(e, "cyanStrength"),
            magentaStrength = Optional(e, "magentaStrength"),
            yellowStrength = Optional(e, "yellowStrength"),
            keyStrength = Optional(e, "keyStrength"),
            whiteStrength = Optional(e, "whiteStrength"),
            reference = Hex(e, "reference", where, Rgba.white),
        };
        // This has to follow the initializer, since the fallback is the reference just read; the
        // R, G and B fallbacks below rely on it too.
        colour.emissionReference = Hex(e, "emissionReference", where, colour.reference);
        colour.R = e.TryGetProperty("R", out JsonElement r) ? r.GetSingle() : colour.reference.r;
        colour.G = e.TryGetProperty("G", out JsonElement g) ? g.GetSingle() : colour.reference.g;
        colour.B = e.TryGetProperty("B", out JsonElement b) ? b.GetSingle() : colour.reference.b;
        // Each primary is itself a full colour record, read by recursion under the same defaults,
        // with its position added to the message path.
        if (e.TryGetProperty("artisticPrimary", out JsonElement primaries))
            colour.artisticPrimary = [.. primaries.EnumerateArray().Select((p, i) => ReadColour(p, $"{where} artistic primary {i + 1}"))];
        if (e.TryGetProperty("artisticPrimaryRatio", out JsonElement ratios))
            colour.artisticPrimaryRatio = [.. ratios.EnumerateArray().Select(x => x.GetSingle())];
        return colour;
    }

    /// <summary>The JSON form of a colour record (the content tool writes it).</summary>
    public static void WriteColour(Utf8JsonWriter w, FormatedColor c)
    {
        w.WriteStartObject();
        w.WriteString("title", c.title);
        w.WriteNumber("cyanStrength", Round(c.cyanStrength));
        w.WriteNumber("magentaStrength", Round(c.magentaStrength));
        w.WriteNumber("yellowStrength", Round(c.yellowStrength));
        w.WriteNumber("keyStrength", Round(c.keyStrength));
        w.WriteNumber("whiteStrength", Round(c.whiteStrength));
        w.WriteString("reference", c.reference.ToHex());
        // Left out when equal, because ReadColour falls back to the reference and gets the same
        // value.
        if (c.emissionReference != c.reference) w.WriteString("emissionReference", c.emissionReference.ToHex());
        w.WriteEndObject();
    }

    /// <summary>
    /// Widening a float to double exposes its binary error: 0.1f would be written as
    /// 0.10000000149011612, and rounding to four places gives 0.1.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 4);

    private static JsonDocument Parse(string json, string source)
    {
        try
        {
            // Hand-edited files may hold comments and trailing commas, which strict JSON forbids.
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{source} is not valid JSON: {e.Message}", e);
        }
    }

    private static JsonElement Required(JsonElement e, string name, string where) =>
        e.TryGetProperty(name, out JsonElement v) ? v : throw new ContentException($"{where}: '{name}' is missing.");

    private static float Float(JsonElement e, string name, string where) => Required(e, name, where).GetSingle();

    private static float Optional(JsonElement e, string name) => e.TryGetProperty(name, out JsonElement v) ? v.GetSingle() : 0f;

    /// <summary>
    /// The fallback covers only an absent property; text that is present but does not parse throws.
    /// </summary>
    private static Rgba Hex(JsonElement e, string name, string where, Rgba fallback)
    {
        if (!e.TryGetProperty(name, out JsonElement v)) return fallback;
        string? text = v.GetString();
        if (!Rgba.TryParseHtmlString(text, out Rgba colour))
            throw new ContentException($"{where}: '{name}' is '{text}', not a colour like #RRGGBB.");
        return colour;
    }

    /// <summary>
    /// Gives at most four decimals, no trailing zeros and a dot in every culture: 0.5 gives "0.5"
    /// and 1 gives "1".
    /// </summary>
    internal static string Format(float value) => value.ToString("0.####", CultureInfo.InvariantCulture);
}
