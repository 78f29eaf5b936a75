/*
 * Registers and builds a demonstration scene: a filtered camera, six spinning sprites, a distorted
 * quad, the UI showcase and an audio object. Build sets everything up once; afterwards the Spin
 * and Wobble components animate their own objects from the game's time. The camera is created
 * first because the filter is attached to it.
 */
using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Scenes;

/// <summary>
/// A developer scene that exercises the runtime: rotated and scaled sprites, a deformed four-corner mesh,
/// text, the UI widgets and a full-screen filter. Opened with TAVREN_SCENE=RuntimeShowcase.
/// </summary>
public static class RuntimeShowcase
{
    public const string SceneName = "RuntimeShowcase";

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        RuntimeShowcaseFilter.Attach(camera);
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.13f);

        Texture2D atlas = ShowcaseArt.BuildAtlas();
        var spinners = new GameObject("Spinners");
        for (int i = 0; i < 6; i++)
        {
            var obj = new GameObject($"Sprite {i}", spinners.Transform);
            // Six sprites spread evenly from x = -6 to x = 6, growing in scale from 0.6 to 1.85.
            obj.Transform.LocalPosition = new Vector3(-6f + i * 2.4f, 2.6f, 0);
            obj.Transform.LocalScale = new Vector3(0.6f + 0.25f * i, 0.6f + 0.25f * i, 1);
            obj.Transform.LocalRotationZ = i * 15f;
            SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
            // The atlas index wraps at 4, so sprites 4 and 5 reuse cells 0 and 1 but differ in
            // colour.
            sr.Sprite = ShowcaseArt.CellSprite(atlas, i % 4);
            sr.Color = Palette[i % Palette.Length];
            obj.AddComponent<Spin>().DegreesPerSecond = 30f + 20f * i;
        }

        var mesh = new GameObject("Mesh");
        mesh.Transform.LocalPosition = new Vector3(0, -1.5f, 0);
        mesh.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1);
        QuadMeshRenderer quad = mesh.AddComponent<QuadMeshRenderer>();
        quad.Sprite = ShowcaseArt.CellSprite(atlas, 3);
        // Shifts two opposite corners from their defaults to make the quad irregular; the right
        // top corner is left to Wobble.
        quad.LeftTop += new Vector2(-0.35f, 0.15f);
        quad.RightBottom += new Vector2(0.4f, -0.2f);
        mesh.AddComponent<Wobble>();
        RuntimeShowcaseUi.Build();

        new GameObject("Audio").AddComponent<ShowcaseAudio>();
    }

    private static readonly Color[] Palette =
    {
        new(1f, 0.42f, 0.42f), new(1f, 0.8f, 0.3f), new(0.4f, 0.9f, 0.55f),
        new(0.35f, 0.75f, 1f), new(0.7f, 0.5f, 1f), new(1f, 0.55f, 0.85f),
    };

    private sealed class Spin : Component
    {
        public float DegreesPerSecond;

        /// <summary>
        /// Scaled by the frame time, so the speed does not depend on the frame rate.
        /// </summary>
        protected override void Update() => Transform.LocalRotationZ += DegreesPerSecond * Time.DeltaTime;
    }

    private sealed class Wobble : Component
    {
        private QuadMeshRenderer? quad;
        private Vector2 baseRightTop;

        protected override void Start()
        {
            quad = GetComponent<QuadMeshRenderer>();
            // Remembers the resting corner, so that Update can offset from it instead of adding to
            // the last position, which would drift.
            baseRightTop = quad!.RightTop;
        }

        protected override void Update()
        {
            float t = Time.GameTime;
            quad!.RightTop = baseRightTop + new Vector2(MathF.Sin(t * 1.7f) * 0.3f, MathF.Cos(t * 1.3f) * 0.25f);
        }
    }
}
