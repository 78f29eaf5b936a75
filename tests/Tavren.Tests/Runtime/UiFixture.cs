using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

/// <summary>
/// A headless engine with one canvas at the reference resolution (one canvas unit = one pixel), and helpers to
/// build widgets and to press, drag and release fingers on them.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly Canvas Canvas;

    public UiFixture(int width = 1920, int height = 1080)
    {
        Log.EchoToConsole = false;
        Backend = new HeadlessBackend(width, height);
        Engine.Start(Backend);
        GameObject obj = GameObject.CreateUI("Canvas");
        Canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasScaler>();
    }

    public Transform Root => Canvas.Transform;

    public void Dispose()
    {
        Engine.Shutdown();
        Log.EchoToConsole = true;
    }

    /// <summary>A UI object placed by its centre in canvas units from the bottom left of the screen.</summary>
    public static GameObject Box(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        RectTransform rt = obj.RectTransform!;
        rt.Anchor = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        obj.AddComponent<Image>();
        return obj;
    }

    public Button Button(string name, Vector2 centre, Vector2? size = null, Transform? parent = null) =>
        Box(name, parent ?? Root, centre, size ?? new Vector2(200, 80)).AddComponent<Button>();

    /// <summary>Screen centre of an object's rectangle, as laid out now.</summary>
    public static Vector2 Centre(GameObject obj)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        obj.RectTransform!.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    public static Vector2 Centre(Component c) => Centre(c.GameObject);

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Backend.Step();
    }

    public void Down(Vector2 at, int finger = 0)
    {
        Backend.TouchDown(finger, at);
        Frame();
    }

    /// <summary>Moves a finger in even steps, one frame each.</summary>
    public void Move(Vector2 from, Vector2 to, int steps = 6, int finger = 0)
    {
        for (int i = 1; i <= steps; i++)
        {
            Backend.TouchMove(finger, Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
    }

    public void Up(int finger = 0)
    {
        Backend.TouchUp(finger);
        Frame();
    }

    public void Tap(Vector2 at, int finger = 0)
    {
        Down(at, finger);
        Up(finger);
    }

    public void Press(Key key)
    {
        Backend.KeyDown(key);
        Frame();
        Backend.KeyUp(key);
        Frame();
    }

    public void Type(string text)
    {
        Backend.Type(text);
        Frame();
    }
}
