using System.Numerics;
using Tavren.Runtime;
using Tavren.Scenes;

namespace Tavren.WindowTests;

[Collection(WindowCollection.Name)]
public class UiShowcaseWindowTests
{
    [Fact]
    public void ShowcaseUiDraws()
    {
        using var run = new WindowRun();
        RuntimeShowcase.Register();
        run.Load(RuntimeShowcase.SceneName);
        run.Frames(30);
        Picture pic = run.Capture("showcase-ui");
        Assert.True(pic.Width > 0);
    }
}
