using System.Text;
using Dropwise.Engine.Ui;
using Raylib_cs;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// The GPU programs: the host's shape program, and one program per material shader, read from
/// <c>Shaders/&lt;name&gt;.fs</c> (and <c>&lt;name&gt;.vs</c> when there is one) next to the executable.
/// A material shader is an ordinary GLSL 330 fragment shader (raylib's <c>fragTexCoord</c>,
/// <c>fragColor</c>, an <c>out vec4</c>); the host joins it to the widget's shape so that its
/// output is cut to the shape, filled, outlined and faded with the panel as plain widgets are.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    public const string HostFolderName = "Host";

    private readonly string _folder;
    private readonly string _hostFolder;
    private readonly Dictionary<(string shader, ShapeSet shapes), ShaderProgram> _materials = [];
    private readonly ShaderProgram[] _shapes = new ShaderProgram[3];
    private readonly string _hostVertex;
    private readonly string _shapeLibrary;
    private readonly string _passShape;
    private readonly string[] _shared;
    private bool _sharedTried;
    private bool _loadedAll;

    /// <param name="materialFolder">Where the material shaders are.</param>
    /// <param name="hostFolder">Where the host's own shader sources are.</param>
    /// <param name="shared">Material shaders drawn only on small quads, which one program may run (see <see cref="SharedProgram"/>).</param>
    public ShaderLibrary(string materialFolder, string hostFolder, IReadOnlyList<string>? shared = null)
    {
        _folder = materialFolder;
        _shared = [.. shared ?? []];
        _hostFolder = hostFolder;
        _hostVertex = Expand(ReadHost("quad.vs"), ReadHost);
        _shapeLibrary = ReadHost("shape.glsl");
        _passShape = ReadHost("pass-shape.glsl");
        foreach (ShapeSet set in Enum.GetValues<ShapeSet>())
        {
            ShaderProgram shape = Load("shape", _hostVertex, Expand(ReadHost("shape.fs"), f => f == "shape.glsl" ? Define(set) + _shapeLibrary : ReadHost(f)));
            if (shape.Location("dwTexture") < 0) throw new ShaderLoadException("shape", "the host's shape program lost its texture uniform.");
            _shapes[(int)set] = shape;
        }
        Glyph = Load("glyph", ReadHost("glyph.vs"), ReadHost("glyph.fs"));
        if (Glyph.Location("dwTexture") < 0) throw new ShaderLoadException("glyph", "the host's glyph program lost its texture uniform.");
    }

    /// <summary>The shape program that draws only <paramref name="shapes"/>, for less work a pixel.</summary>
    public ShaderProgram ShapeFor(ShapeSet shapes) => _shapes[(int)shapes];

    /// <summary>The programs drawn on the game's own pictures: the shapes' and every material's compiled so far.</summary>
    public IEnumerable<ShaderProgram> PictureProgramsLoaded => _shapes.Concat(_materials.Values.Distinct());

    /// <summary>Draws text: the atlas times the colour, nothing else.</summary>
    public ShaderProgram Glyph { get; }

    /// <summary>Compiles every material shader in the folder now, so that a broken one stops the start.
    /// Materials are drawn on boxes; a program for other shapes is compiled when first needed.</summary>
    /// <param name="kept">The shaders the scene draws (null: all). The others are only checked: a linked
    /// program holds over a megabyte of the driver's memory, so one is made again if ever drawn.</param>
    public void LoadAll(Predicate<string>? kept = null)
    {
        if (!Directory.Exists(_folder)) throw new ShaderLoadException("default", $"there is no shader folder '{_folder}'.");
        foreach (string path in Directory.EnumerateFiles(_folder, "*.fs"))
        {
            string shader = Path.GetFileNameWithoutExtension(path);
            ShaderProgram program = ForMaterial(shader, ShapeSet.Boxes);
            if (kept is null || kept(shader) || program.Members is not null) continue;
            _materials.Remove((shader, ShapeSet.Boxes));
            Raylib.UnloadShader(program.Raw);
        }
        // Linked programs no longer need the compiler: what it keeps would only take up memory.
        GlCalls.ReleaseShaderCompiler();
        _loadedAll = true;
    }

    /// <summary>The program of a material's shader for widgets of <paramref name="shapes"/>, loaded on first use.</summary>
    public ShaderProgram ForMaterial(string shader, ShapeSet shapes = ShapeSet.Any)
    {
        if (_materials.TryGetValue((shader, shapes), out ShaderProgram? program)) return program;
        if (!GlslText.IsFileName(shader))
            throw new ShaderLoadException(shader, "a shader name is a file name of letters, digits, '.', '-' and '_'.");
        string fsPath = Path.Combine(_folder, shader + ".fs");
        if (!File.Exists(fsPath)) throw new ShaderLoadException(shader, $"there is no file '{fsPath}'.");
        if (shapes == ShapeSet.Boxes && Array.IndexOf(_shared, shader) >= 0 && LoadShared() is { } joined) return joined;
        string fs = WrapFragment(Expand(File.ReadAllText(fsPath), ReadShared), shader, Define(shapes) + _shapeLibrary);
        string vsPath = Path.Combine(_folder, shader + ".vs");
        string vs = File.Exists(vsPath) ? WrapVertex(Expand(File.ReadAllText(vsPath), ReadShared), shader, _passShape) : _hostVertex;
        program = Load(shader, vs, fs);
        _materials[(shader, shapes)] = program;
        // A program made in play (a rare shape) should not keep the compiler for good either.
        if (_loadedAll) GlCalls.ReleaseShaderCompiler();
        return program;
    }

    /// <summary>
    /// The program shared by the small materials, made once; null when they cannot share one (one is
    /// missing, has a vertex shader of its own, or does not compile joined): each is then made alone,
    /// and a broken one is named by its own compile.
    /// </summary>
    private ShaderProgram? LoadShared()
    {
        if (_sharedTried) return null;
        _sharedTried = true;
        var sources = new List<string>();
        foreach (string member in _shared)
        {
            string path = Path.Combine(_folder, member + ".fs");
            if (!GlslText.IsFileName(member) || !File.Exists(path) || File.Exists(Path.Combine(_folder, member + ".vs"))) return null;
            sources.Add(Expand(File.ReadAllText(path), ReadShared));
        }
        if (SharedProgram.Join(sources, Define(ShapeSet.Boxes) + _shapeLibrary) is not { } fs) return null;
        Shader shader = Raylib.LoadShaderFromMemory(_hostVertex, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        var program = new ShaderProgram(string.Join('+', _shared), shader)
        {
            Members = _shared.Select((name, i) => (name, i)).ToDictionary(m => m.name, m => m.i, StringComparer.Ordinal),
        };
        if (program.Location(SharedProgram.MemberUniform) < 0)
        {
            Raylib.UnloadShader(shader);
            return null;
        }
        foreach (string member in _shared) _materials[(member, ShapeSet.Boxes)] = program;
        return program;
    }

    private static string Define(ShapeSet shapes) => $"#define DW_SHAPES {(int)shapes}\n";

    private static ShaderProgram Load(string name, string vs, string fs)
    {
        Shader shader = Raylib.LoadShaderFromMemory(vs, fs);
        // On a compile or link error raylib logs the driver's message and hands back its default shader.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new ShaderLoadException(name, "it did not compile or link (the driver's message is in the log above).");
        try
        {
            return new ShaderProgram(name, shader);
        }
        catch
        {
            Raylib.UnloadShader(shader);
            throw;
        }
    }

    /// <summary>Code that several material shaders share, kept beside them as <c>NAME.glsl</c>.</summary>
    private string ReadShared(string file)
    {
        if (!GlslText.IsFileName(file) || !file.EndsWith(".glsl", StringComparison.Ordinal))
            throw new ShaderLoadException(file, "a shader includes a file of its own folder named 'NAME.glsl'.");
        string path = Path.Combine(_folder, file);
        if (!File.Exists(path)) throw new ShaderLoadException(file, $"there is no file '{path}' to include.");
        return File.ReadAllText(path);
    }

    private string ReadHost(string file)
    {
        string path = Path.Combine(_hostFolder, file);
        if (!File.Exists(path)) throw new ShaderLoadException(file, $"the host shader source '{path}' is missing from the installation.");
        return File.ReadAllText(path);
    }

    // ---- source assembly (no GPU needed) --------------------------------------------------------

    /// <summary>Replaces each <c>#include "file"</c> line with that file's text; the lines after it
    /// keep their own numbers, so that the driver's messages point into the including file.</summary>
    internal static string Expand(string source, Func<string, string> read, int depth = 0)
    {
        if (depth > 4) throw new ShaderLoadException("include", "includes nest too deeply.");
        var sb = new StringBuilder(source.Length);
        int line = 1;
        for (int start = 0; ; line++)
        {
            int newline = source.IndexOf('\n', start);
            int end = newline < 0 ? source.Length : newline;
            if (GlslText.IncludedFile(source.AsSpan(start, end - start)) is { } file)
                sb.Append(Expand(read(file), read, depth + 1).TrimEnd('\r', '\n')).Append("\n#line ").Append(line + 1);
            else
                sb.Append(source, start, end - start);
            if (newline < 0) break;
            sb.Append('\n');
            start = newline + 1;
        }
        return sb.ToString();
    }

    /// <summary>A material's fragment shader joined to the shape code: its main becomes a function
    /// whose colour the host's main cuts to the widget's shape.</summary>
    internal static string WrapFragment(string source, string shader, string shapeLibrary)
    {
        if (GlslText.VersionLineEnd(source) < 0) throw new ShaderLoadException(shader, "a shader starts with '#version 330'.");
        string output = GlslText.OutputColour(source)
            ?? throw new ShaderLoadException(shader, "the fragment shader declares no 'out vec4' colour.");
        return Wrap(source, shader, shapeLibrary,
            $"void main()\n{{\n    dw_materialMain();\n    {output} = dw_finish({output});\n}}\n");
    }

    /// <summary>A material's own vertex shader, extended to pass the widget's shape on.</summary>
    internal static string WrapVertex(string source, string shader, string passShape) =>
        Wrap(source, shader, passShape, "void main()\n{\n    dw_materialMain();\n    dw_passShape();\n}\n");

    private static string Wrap(string source, string shader, string inserted, string newMain)
    {
        int versionEnd = GlslText.VersionLineEnd(source);
        if (versionEnd < 0) throw new ShaderLoadException(shader, "a shader starts with '#version 330'.");
        int mains = GlslText.MainDeclarations(source).Count;
        if (mains != 1) throw new ShaderLoadException(shader, mains == 0 ? "it has no 'void main()'." : "it has more than one 'void main()'.");
        int linesBefore = CountLines(source, versionEnd);
        var sb = new StringBuilder(source.Length + inserted.Length + 256);
        sb.Append(source, 0, versionEnd).Append('\n');
        sb.Append(inserted).Append('\n');
        // Keep the driver's error line numbers pointing into the author's file.
        sb.Append("#line ").Append(linesBefore + 1).Append('\n');
        sb.Append(GlslText.ReplaceMains(source[versionEnd..].TrimStart('\r', '\n'), "void dw_materialMain()"));
        sb.Append("\n\n").Append(newMain);
        return sb.ToString();
    }

    private static int CountLines(string text, int end)
    {
        int lines = 1;
        for (int i = 0; i < end; i++)
            if (text[i] == '\n') lines++;
        return lines;
    }

    public void Dispose()
    {
        foreach (ShaderProgram p in _materials.Values.Distinct()) Raylib.UnloadShader(p.Raw);
        _materials.Clear();
        Raylib.UnloadShader(Glyph.Raw);
        foreach (ShaderProgram p in _shapes) Raylib.UnloadShader(p.Raw);
    }
}

/// <summary>
/// What a shape program draws, fixed when it is compiled (<c>DW_SHAPES</c> in <c>shape.glsl</c>): a
/// program that only meets boxes runs neither the ellipse, the ring nor the fill maths on any pixel.
/// </summary>
internal enum ShapeSet
{
    /// <summary>Any shape and fill.</summary>
    Any = 0,
    /// <summary>Rectangles and rounded rectangles without a fill.</summary>
    Boxes = 1,
    /// <summary>Ellipses without a fill.</summary>
    Ellipses = 2,
}

internal static class ShapeSets
{
    /// <summary>The narrowest program for a widget of this shape and fill.</summary>
    public static ShapeSet For(ImageShape shape, FillMethod fill) => fill != FillMethod.None ? ShapeSet.Any : shape switch
    {
        ImageShape.Rectangle or ImageShape.RoundedRectangle => ShapeSet.Boxes,
        ImageShape.Circle => ShapeSet.Ellipses,
        _ => ShapeSet.Any,
    };
}
