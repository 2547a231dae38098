/*
 * Fills a world with a fixed, repeatable load: Build hangs the widgets, labels, material quads and
 * emitters directly under one screen-space canvas and returns that canvas. It uses no random
 * numbers itself; every variation comes from a remainder of the loop index. Last, it adds a Motion
 * component to the canvas, which gathers the cells and starts the emitters in Start, then turns
 * and refills the cells from the clock in Update. The two halves are tied by the canvas's child
 * list and the "cell-" name prefix.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Desktop.Scenes;

/// <summary>
/// A crowded screen for the frame benchmark: a grid of 600 widgets of every shape (some with fills,
/// outlines and shadows), 40 labels, two particle systems and a few material quads, all moving a
/// little every frame.
/// </summary>
internal static class BusyScene
{
    public const int Columns = 20;
    public const int Rows = 30;
    public const int Labels = 40;

    public static SceneObject Build(World world)
    {
        world.ClearColor = Rgba.FromBytes(0xF6, 0xF1, 0xEA);
        SceneObject canvas = world.Scene.CreateRoot("busy", RenderSpace.Screen);
        canvas.Size = world.ReferenceSize;
        canvas.Pivot = Vector2.Zero;

        // Cell sizes are worked out once from the reference size, so a later change to it does not
        // lay the grid out again.
        float cellW = world.ReferenceSize.X / Columns, cellH = world.ReferenceSize.Y / Rows;
        for (int row = 0; row < Rows; row++)
        for (int col = 0; col < Columns; col++)
        {
            // Row-major index, 0 to 599, that picks the hue, shape and extras: row 1, column 3
            // gives 23, so shape 3 with no fill, outline or shadow, while cell 0 gets all three.
            int i = row * Columns + col;
            SceneObject cell = canvas.AddChild($"cell-{i}");
            cell.LocalPosition = new Vector3((col + 0.5f) * cellW, (row + 0.5f) * cellH, 0f);
            cell.Size = new Vector2(cellW * 0.8f, cellH * 0.8f);
            Image image = cell.AddComponent<Image>();
            // The cast keeps the division from being a whole-number one, which would give hue 0
            // for every cell.
            image.Color = Rgba.HSVToRGB(i / (float)(Rows * Columns), 0.55f, 0.9f);
            image.Shape = (ImageShape)(i % 4);
            image.CornerRadius = 12f;
            image.RingThickness = 10f;
            // 5, 7 and 9 share no factor with the 4 shapes, so each extra meets every shape: fills
            // fall on 0, 5, 10, 15, which are shapes 0, 1, 2, 3.
            if (i % 5 == 0)
            {
                image.FillMethod = FillMethod.Radial360;
                image.FillAmount = 0.7f;
            }
            if (i % 7 == 0) image.OutlineColor = Rgba.FromBytes(0x30, 0x30, 0x40);
            if (i % 9 == 0) image.ShadowColor = Rgba.FromBytes(0, 0, 0, 0x40);
        }

        for (int i = 0; i < Labels; i++)
        {
            SceneObject label = canvas.AddChild($"label-{i}");
            // Odd labels go to the right column (x 810), and y grows with every label, so the
            // columns are staggered and labels in one column sit 92 apart.
            label.LocalPosition = new Vector3(270f + 540f * (i % 2), 60f + 46f * i, 0f);
            label.Size = new Vector2(520f, 44f);
            Text text = label.AddComponent<Text>();
            text.text = i % 3 == 0 ? "Mix the colour × 3 – nearly there…" : "Level 12 • 98% match";
            text.FontSize = 34f;
            text.Weight = i % 2 == 0 ? FontWeight.Bold : FontWeight.Regular;
            text.Color = Rgba.FromBytes(0x22, 0x26, 0x33);
            text.ShadowColor = i % 4 == 0 ? Rgba.FromBytes(255, 255, 255, 0x80) : Rgba.clear;
        }

        var sprite = new Sprite("checker", Checker(64));
        for (int i = 0; i < 4; i++)
        {
            SceneObject quad = canvas.AddChild($"material-{i}");
            quad.LocalPosition = new Vector3(180f + 240f * i, 1000f, 0f);
            quad.Size = new Vector2(200f, 200f);
            Image image = quad.AddComponent<Image>();
            image.Color = Rgba.FromBytes(0xFF, 0x90, 0x50);
            var material = new Material(i % 2 == 0 ? "default" : TestPatternScene.TintShader);
            material.SetTexture("_Tex", sprite);
            material.SetColor("_Color", new Rgba(0.2f, 0.5f, 0.9f));
            material.SetFloat("_Amount", 0.5f);
            material.SetFloat("_Opacity", 0.9f);
            image.Material = material;
        }
        world.Twins.Register(TestPatternScene.TintShader, TestPatternScene.TintTwin);

        for (int i = 0; i < 2; i++)
        {
            SceneObject emitter = canvas.AddChild($"particles-{i}");
            emitter.LocalPosition = new Vector3(300f + 480f * i, 700f, 0f);
            // At 120 a second, each living 1.5 seconds, about 180 particles are alive per emitter,
            // under the 200 given here.
            ParticleSystem particles = emitter.AddComponent(new ParticleSystem(200));
            particles.Shape = EmitterShape.Cone;
            particles.ShapeRadius = 40f;
            particles.StartSpeed = 500f;
            particles.Gravity = new Vector2(0f, -600f);
            particles.RateOverTime = 120f;
            particles.StartLifetime = 1.5f;
            particles.Looping = true;
            particles.StartSize = 18f;
            particles.MaxSpin = 360f;
            particles.Look = i == 0 ? ParticleLook.Circle : ParticleLook.Strip;
            particles.Colours.Add(Rgba.FromBytes(0xE6, 0x39, 0x46));
            particles.Colours.Add(Rgba.FromBytes(0xF4, 0xA2, 0x61));
            particles.Colours.Add(Rgba.FromBytes(0x2A, 0x9D, 0x8F));
        }
        // Added after all the children, because Start walks them only once.
        canvas.AddComponent<Motion>();
        return canvas;
    }

    private static ImageData Checker(int size)
    {
        var image = new ImageData(size, size);
        // Squares are 8 pixels wide: (0, 0) sums to 0 and is white, (9, 3) sums to 1 and is
        // tinted.
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            image.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Rgba.white : Rgba.FromBytes(0xC8, 0xC8, 0xD8));
        return image;
    }

    /// <summary>Keeps the scene changing: cells turn and pulse, fills sweep, emitters play.</summary>
    private sealed class Motion : Behaviour
    {
        /// <summary>
        /// Filled in step with _images, so one index names a cell and its image in both.
        /// </summary>
        private readonly List<SceneObject> _cells = [];
        private readonly List<Image> _images = [];

        protected override void Start()
        {
            foreach (SceneObject child in gameObject.Children)
            {
                if (child.Name.StartsWith("cell-", StringComparison.Ordinal))
                {
                    _cells.Add(child);
                    _images.Add(child.GetComponent<Image>()!);
                }
                child.GetComponent<ParticleSystem>()?.Play();
            }
        }

        protected override void Update()
        {
            float t = (float)Time.Time;
            for (int i = 0; i < _cells.Count; i++)
            {
                // Set from the time rather than added to, so the angle does not depend on the
                // frame rate; it stays within 10 either way.
                _cells[i].LocalRotationZ = MathF.Sin(t + i * 0.1f) * 10f;
                Image image = _images[i];
                // The sine is scaled to run from 0 to 1, replacing the 0.7 set in Build; cells
                // with no fill method are left alone.
                if (image.FillMethod != FillMethod.None) image.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 2f + i);
            }
        }
    }
}
