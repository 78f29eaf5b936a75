/*
 * Checks that a read begun early through Prefetch goes to a single taker, that its failure reaches
 * that taker, and that the built-in catalogue and story file come out the same with and without
 * reading ahead. The first test drives Prefetch with counting lambdas; the second loads plainly,
 * starts the background read, loads again and compares.
 */
using Tavren.Chart;
using System.Text.Json;
using Tavren.Selection;

namespace Tavren.Tests.Selection;

/// <summary>Files read on another thread at start-up are handed over as if read on the spot.</summary>
public sealed class StartupPrefetchTests
{
    [Fact]
    public void ATakenReadIsTheStartedOneOnceAndFailsAsItFailed()
    {
        string key = "test " + Guid.NewGuid().ToString("N");
        int reads = 0;
        Prefetch.Start(key, () => Interlocked.Increment(ref reads));
        Prefetch.Start(key, () => Interlocked.Increment(ref reads) + 100); // already started: ignored
        Assert.Equal(1, Prefetch.Take(key, () => -1));
        Assert.Equal(-1, Prefetch.Take(key, () => -1)); // taken: a second taker reads for itself
        Assert.Equal(1, reads);

        // The key was taken above, so it can be started again. Assert.Throws wants the exact type,
        // so a wrapping AggregateException would fail here.
        Prefetch.Start<int>(key, () => throw new InvalidDataException("broken"));
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => Prefetch.Take(key, () => 0));
        Assert.Equal("broken", e.Message);
    }

    [Fact]
    public void TheCatalogueAndTheStoryReadAheadAreTheOnesReadOnTheSpot()
    {
        // Comparing JSON text checks content, whichever instances the two loads return.
        string Catalogue(List<ChapterData> chapters) => JsonSerializer.Serialize(chapters, BuiltInCatalogue.Json);
        string now = Catalogue(BuiltInCatalogue.Load());
        BuiltInCatalogue.PrefetchInBackground();
        Assert.Equal(now, Catalogue(BuiltInCatalogue.Load()));

        string Story(EpisodeManager.ScriptFile script) => JsonSerializer.Serialize(script, BuiltInCatalogue.Json);
        string story = Story(StoryYaml.Load<EpisodeManager.ScriptFile>(EpisodeManager.StoryPath));
        EpisodeManager.PrefetchInBackground();
        Assert.Equal(story, Story(StoryYaml.Load<EpisodeManager.ScriptFile>(EpisodeManager.StoryPath)));
        Assert.NotEmpty(story);
    }
}
