using System.Numerics;
using System.Reflection;
using Dropwise.Desktop.Rendering;
using Dropwise.Desktop.Scenes;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Ui;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>
/// A frame is shown again only when nothing it draws from changed: every field of every command,
/// what the commands point at, and the shader time where a shader reads it.
/// </summary>
public sealed class FrameFingerprintTests
{
    private const uint Target = 7;

    private static (World world, DrawList list) Pattern()
    {
        var world = new World(new WorldServices { Screen = w => new SoftwareScreen(w, 270, 480) });
        TestPatternScene.Build(world);
        world.StepFrames(3, 1f / 60f);
        var list = new DrawList();
        SceneDrawer.Build(world, list);
        return (world, list);
    }

    private static bool Same(FrameFingerprint f, DrawList list, float time = 1f, bool readsTime = false) =>
        f.SameAsLast(list, Target, 270, 480, time, _ => readsTime);

    [Fact]
    public void The_same_list_again_is_the_same_frame_until_forgotten_or_the_target_changes()
    {
        (_, DrawList list) = Pattern();
        var f = new FrameFingerprint();
        Assert.False(Same(f, list));
        Assert.True(Same(f, list));
        Assert.True(Same(f, list, time: 2f), "no shader reads the time, so it does not matter");
        Assert.False(Same(f, list, time: 3f, readsTime: true));
        Assert.True(Same(f, list, time: 3f, readsTime: true));
        Assert.False(f.SameAsLast(list, Target + 1, 270, 480, 3f, _ => true));
        Assert.False(f.SameAsLast(list, Target + 1, 271, 480, 3f, _ => true));
        f.Forget();
        Assert.False(f.SameAsLast(list, Target + 1, 271, 480, 3f, _ => true));
    }

    /// <summary>A value of the field's type unlike <paramref name="old"/>.</summary>
    private static object? Other(Type type, object? old) => type switch
    {
        _ when type == typeof(float) => (float)old! + 0.5f,
        _ when type == typeof(int) => (int)old! + 1,
        _ when type == typeof(bool) => !(bool)old!,
        _ when type.IsEnum => Enum.ToObject(type, Convert.ToInt32(old) == 0 ? 1 : 0),
        _ when type == typeof(Rgba) => (Rgba)old! == Rgba.black ? Rgba.white : Rgba.black,
        _ when type == typeof(Vector2) => (Vector2)old! + Vector2.One,
        _ when type == typeof(Matrix3x2) => (Matrix3x2)old! * Matrix3x2.CreateTranslation(1f, 0f),
        _ when type == typeof(Sprite) => new Sprite("other", new ImageData(1, 1)),
        _ when type == typeof(Material) => new Material("other"),
        _ when type == typeof(Mesh) => Mesh.Quad("other"),
        _ when type == typeof(ParticleSystem) => new ParticleSystem(),
        _ when type == typeof(Text) => new Text(),
        _ => throw new InvalidOperationException($"no other value for a {type.Name}: teach this test about it"),
    };

    [Fact]
    public void Every_drawn_field_of_a_command_counts()
    {
        (_, DrawList list) = Pattern();
        var checkedFields = new List<string>();
        foreach (FieldInfo field in typeof(DrawCommand).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // The object a command came from names it for hit tests; it draws nothing itself.
            if (field.Name == nameof(DrawCommand.Source)) continue;
            var f = new FrameFingerprint();
            Same(f, list);
            DrawCommand saved = list[0];
            object boxed = saved;
            field.SetValue(boxed, Other(field.FieldType, field.GetValue(boxed)));
            list[0] = (DrawCommand)boxed;
            Assert.False(Same(f, list), $"a change of {field.Name} went unseen");
            list[0] = saved;
            Assert.False(Same(f, list), $"changing {field.Name} back went unseen");
            checkedFields.Add(field.Name);
        }
        Assert.Contains(nameof(DrawCommand.Transform), checkedFields);
    }

    [Fact]
    public void What_commands_point_at_counts_by_content()
    {
        (World world, DrawList list) = Pattern();
        var f = new FrameFingerprint();
        var changes = new (string what, Action change)[]
        {
            ("caption text", () => world.Find("caption")!.GetComponent<Text>()!.text = "Dropwise 124"),
            ("caption size", () => world.Find("caption")!.GetComponent<Text>()!.FontSize += 1f),
            ("caption wrap", () => world.Find("caption")!.GetComponent<Text>()!.Wrap ^= true),
            ("tint amount", () => world.Find("tinted")!.GetComponent<Image>()!.Material!.SetFloat("_Amount", 0.1f)),
            ("tint colour", () => world.Find("tinted")!.GetComponent<Image>()!.Material!.SetColor("_Color", Rgba.black)),
            ("material image", () => world.Find("material-texture")!.GetComponent<Image>()!.Material!.GetTexture("_Tex")!.Image.Version++),
            ("sprite pixels", () => world.Find("sprite")!.GetComponent<Image>()!.Sprite!.Image.Version++),
            ("particles' places", () =>
            {
                world.Find("particles")!.GetComponent<ParticleSystem>()!.Gravity = new Vector2(0f, -300f);
                world.StepFrames(1, 1f / 60f);
                SceneDrawer.Build(world, list);
            }),
            ("particles' number", () => world.Find("particles")!.GetComponent<ParticleSystem>()!.Clear()),
        };
        foreach ((string what, Action change) in changes)
        {
            Same(f, list);
            Assert.True(Same(f, list));
            change();
            Assert.False(Same(f, list), $"a change of the {what} went unseen");
        }

        // The same letters in a new string, and a material written with the value it had, are the same frame.
        Same(f, list);
        Text caption = world.Find("caption")!.GetComponent<Text>()!;
        caption.text = new string(caption.text.AsSpan());
        Material tint = world.Find("tinted")!.GetComponent<Image>()!.Material!;
        tint.SetFloat("_Amount", tint.GetFloat("_Amount"));
        Assert.True(Same(f, list));
    }
}
