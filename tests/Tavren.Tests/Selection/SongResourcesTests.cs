/*
 * Fills the static song tables by hand, shuts the engine down, and checks that the tables are
 * empty and that only the outside song's image was disposed.
 */
using Tavize;
using Tavren.Chart;
using Tavren.Runtime;
using Tavren.Selection;
using Tavren.Tests.Audio;

namespace Tavren.Tests.Selection;

/// <summary>
/// The tables are static, so tests sharing them sit in one xUnit collection, which runs its tests
/// one at a time.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class SongResourcesTests : AudioTestBed
{
    /// <summary>
    /// Two by two pixels at four bytes each: the 16 bytes the decode check expects back.
    /// </summary>
    private static Tavimg Image() => Tavimg.FromBytes(TavimgCodec.Encode(new byte[2 * 2 * 4], 2, 2));

    [Fact]
    public void AtQuitTheirOwnImagesAreReleasedAndEveryTableEmptied()
    {
        Tavimg own = Image(), shared = Image();
        SongResources.Path["outside"] = "/charts/outside";
        SongResources.Illustration["outside"] = new() { ["a.png"] = own };
        SongResources.Path["catalogue"] = "";
        SongResources.Illustration["catalogue"] = new() { ["illustration.png"] = shared };
        SongResources.Songs["catalogue"] = Silence(1);
        SongResources.Beatmaps["catalogue"] = [new BeatmapModel()];
        SongResources.HitSnd["tap"] = Silence(1);

        Engine.Shutdown();

        // The local still reaches the image after its table is emptied; decoding must throw to
        // prove disposal.
        Assert.Throws<ObjectDisposedException>(() => own.DecodeToRGBA32Pixels());
        Assert.Equal(16, shared.DecodeToRGBA32Pixels().Length); // the catalogue's image is the song list's too: only let go
        Assert.Empty(SongResources.Path);
        Assert.Empty(SongResources.Illustration);
        Assert.Empty(SongResources.Songs);
        Assert.Empty(SongResources.Beatmaps);
        Assert.Empty(SongResources.HitSnd);
    }
}
