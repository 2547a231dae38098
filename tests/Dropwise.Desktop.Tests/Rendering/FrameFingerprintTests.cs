using System.Numerics;
using System.Runtime.CompilerServices;
using Dropwise.Desktop.Rendering;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>
/// A frame is shown again only when the GPU would be given exactly what it drew last time: the same
/// vertices, indices, runs of state with their material properties, target, clear colour and
/// uploads, and the same time where a shader reads it.
/// </summary>
public sealed class FrameFingerprintTests
{
    /// <summary>A frame of two quads in two runs, the second through a material with an image.</summary>
    private sealed class Frame
    {
        public static readonly ShaderProgram Shape = (ShaderProgram)RuntimeHelpers.GetUninitializedObject(typeof(ShaderProgram));
        public static readonly ShaderProgram Liquid = (ShaderProgram)RuntimeHelpers.GetUninitializedObject(typeof(ShaderProgram));

        public QuadVertex[] Vertices = new QuadVertex[8];
        public ushort[] Indices = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        public DrawRun[] Runs;
        public FrameSetting Setting = new(7, 540, 960, Rgba.white, 1f, 3);
        public readonly Material Material = new("liquid");
        public readonly Sprite Image = new("map", new ImageData(2, 2));

        public Frame()
        {
            for (int i = 0; i < Vertices.Length; i++)
            {
                Vertices[i].Position = new Vector3(i * 10f, i * 5f, 0f);
                Vertices[i].Colour = new Colour8 { R = 10, G = 20, B = 30, A = 255 };
                Vertices[i].Shape = new Vector4(1f, 4f, 0f, 0.5f);
            }
            Material.SetFloat("_Level", 0.5f);
            Material.SetColor("_Color", Rgba.black);
            Material.SetTexture("_Map", Image);
            Runs =
            [
                new DrawRun { Program = Shape, Texture = 1, ScissorWidth = -1, FirstIndex = 0, IndexCount = 6 },
                new DrawRun { Program = Liquid, Texture = 1, ScissorWidth = -1, Material = Material, SizePixels = new Vector2(64f), FirstIndex = 6, IndexCount = 6 },
            ];
        }

        public bool Same(FrameFingerprint f, bool liquidReadsTime = false) =>
            f.SameAsLast(Vertices, Indices, Runs, Setting, p => liquidReadsTime && ReferenceEquals(p, Liquid));
    }

    public static TheoryData<string> Changes() =>
    [
        "vertex colour", "vertex position", "vertex shape", "index", "fewer vertices", "run texture", "run program",
        "run scissor", "run split", "material float", "material colour", "material image repainted", "material image swapped",
        "material size", "target", "target size", "background", "upload",
    ];

    private static void Change(Frame f, string what)
    {
        switch (what)
        {
            case "vertex colour": f.Vertices[5].Colour.G++; break;
            case "vertex position": f.Vertices[2].Position.X += 0.25f; break;
            case "vertex shape": f.Vertices[7].Shape.Y += 1f; break;
            case "index": f.Indices[4] = 3; break;
            case "fewer vertices": f.Vertices = f.Vertices[..7]; f.Indices = f.Indices[..6]; f.Runs = f.Runs[..1]; break;
            case "run texture": f.Runs[0].Texture = 2; break;
            case "run program": f.Runs[0].Program = Frame.Liquid; break;
            case "run scissor": f.Runs[1].ScissorWidth = 100; f.Runs[1].ScissorHeight = 100; break;
            case "run split": f.Runs[0].IndexCount = 3; f.Runs[1].FirstIndex = 3; f.Runs[1].IndexCount = 9; break;
            case "material float": f.Material.SetFloat("_Level", 0.51f); break;
            case "material colour": f.Material.SetColor("_Color", Rgba.white); break;
            case "material image repainted": f.Image.Image.Version++; break;
            case "material image swapped": f.Material.SetTexture("_Map", new Sprite("other", new ImageData(2, 2))); break;
            case "material size": f.Runs[1].SizePixels = new Vector2(65f, 64f); break;
            case "target": f.Setting = f.Setting with { TargetId = 8 }; break;
            case "target size": f.Setting = f.Setting with { Width = 541 }; break;
            case "background": f.Setting = f.Setting with { Background = Rgba.black }; break;
            case "upload": f.Setting = f.Setting with { Uploads = 4 }; break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_the_gpu_is_given_draws_the_frame_again(string what)
    {
        var frame = new Frame();
        var f = new FrameFingerprint();
        Assert.False(frame.Same(f), "the first frame is always drawn");
        Assert.True(frame.Same(f));
        Change(frame, what);
        Assert.False(frame.Same(f), $"a change of the {what} went unseen");
        Assert.True(frame.Same(f), $"after the {what} changed, the frame standing still again was not seen as still");
    }

    [Fact]
    public void Time_counts_only_where_a_shader_reads_it_and_equal_values_are_the_same_frame()
    {
        var frame = new Frame();
        var f = new FrameFingerprint();
        frame.Same(f);
        frame.Setting = frame.Setting with { Time = 2f };
        Assert.True(frame.Same(f), "no shader reads the time");
        frame.Setting = frame.Setting with { Time = 3f };
        Assert.False(frame.Same(f, liquidReadsTime: true));
        Assert.True(frame.Same(f, liquidReadsTime: true));

        // Written again with the values they had, and a copy of the same vertices: nothing to draw anew.
        frame.Material.SetFloat("_Level", 0.5f);
        frame.Material.SetTexture("_Map", frame.Image);
        frame.Vertices = (QuadVertex[])frame.Vertices.Clone();
        Assert.True(frame.Same(f, liquidReadsTime: true));

        f.Forget();
        Assert.False(frame.Same(f, liquidReadsTime: true));
    }
}
