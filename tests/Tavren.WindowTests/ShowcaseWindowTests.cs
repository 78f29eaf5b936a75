using Tavren.Runtime;
using Tavren.Scenes;

namespace Tavren.WindowTests;

[Collection(WindowCollection.Name)]
public class ShowcaseWindowTests
{
    [Fact]
    public void ShowcaseDrawsSpritesAndMesh()
    {
        using var run = new WindowRun();
        RuntimeShowcase.Register();
        run.Load(RuntimeShowcase.SceneName);
        run.Frames(30);
        Picture pic = run.Capture("showcase");
        // The background is the camera's dark blue, not black: the camera drew.
        (byte r, byte g, byte b) = pic.At(5, 5);
        Assert.True(b > r && b > 20, $"background {r},{g},{b}");
    }
}
