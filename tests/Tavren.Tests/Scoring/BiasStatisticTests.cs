/*
 * Checks the timing histogram in the order it is built: an error in seconds becomes one of 141
 * millisecond buckets, judged notes are filtered and counted into them, and the counts become a
 * filled curve in a mesh. Index 70 is the bucket from 0 ms, and -1 marks an error outside the
 * range.
 */
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Tests.Scoring;

public sealed class BiasStatisticTests
{
    /// <summary>
    /// The index is 70 plus the offset in whole milliseconds, taken towards early. 71.5 ms would
    /// give 141, one past the end, so it becomes -1.
    /// </summary>
    [Theory]
    [InlineData(0.0004f, 70)] // 0.4 ms late: offset 0
    [InlineData(-0.0004f, 69)] // 0.4 ms early: offset −1
    [InlineData(0f, 70)]
    [InlineData(0.07f, 140)] // exactly 70 ms late: the last bucket
    [InlineData(-0.07f, 0)]
    [InlineData(0.0715f, -1)]
    [InlineData(-0.0705f, -1)]
    [InlineData(0.003f, 73)]
    [InlineData(-0.035f, 35)]
    public void Buckets(float error, int bucket) => Assert.Equal(bucket, BiasStatistic.Bucket(error));

    [Fact]
    public void LabelsRunFromEarlyToLate()
    {
        Assert.Equal(141, BiasStatistic.RangeName.Length);
        Assert.Equal(("-70ms", "-1ms", "0ms", "+1ms", "+70ms"),
            (BiasStatistic.RangeName[0], BiasStatistic.RangeName[69], BiasStatistic.RangeName[70], BiasStatistic.RangeName[71], BiasStatistic.RangeName[140]));
    }

    [Fact]
    public void OnlyTimedEndedTapsAndHoldsAreCounted()
    {
        // The first three fall in bucket 73. Each of the other four has the same error but breaks
        // one condition, so letting any of them in would raise that bucket above 3.
        var notes = new List<JudgedNote>
        {
            new(JudgeLevel.Perfect, 0.003f, HitType.Tap),
            new(JudgeLevel.Good, 0.0031f, HitType.Hold),
            new(JudgeLevel.Miss, 0.0032f, HitType.Tap), // a missed note counts where it was missed
            new(JudgeLevel.Exact, 0.003f, HitType.Drag),
            new(JudgeLevel.Exact, 0.003f, HitType.Tap, Fake: true),
            new(JudgeLevel.Perfect, 0.003f, HitType.Tap, AlwaysPerfect: true),
            new(JudgeLevel.Perfect, 0.003f, HitType.Tap, Ended: false),
        };
        float[] counts = BiasStatistic.Count(notes);
        Assert.Equal(3, counts[73]);
        Assert.Equal(3, counts.Sum());
    }

    [Fact]
    public void TheFullestBucketReachesTheTopAndTheRestLieOnTheFloor()
    {
        var counts = new float[141];
        counts[73] = 1; // one note at +3 ms
        var mesh = new Mesh();
        BiasStatistic.BuildCurve(mesh, counts, left: -700, bottom: -200, width: 1400, height: 400);

        // 140 segments of two triangles, 6 vertices each and none shared, which is why the indices
        // simply run from 0 to 839.
        Assert.Equal(840, mesh.Vertices.Length);
        Assert.Equal(Enumerable.Range(0, 840), mesh.Triangles);
        // Segment j's second vertex is the point of bucket j: x = left + W × j / 140, y = bottom + H × (0.1 + 0.9 × share).
        Assert.Equal(new System.Numerics.Vector3(-700 + 1400f * 73 / 140, 200, 0), mesh.Vertices[73 * 6 + 1]);
        // Bucket 10 is empty, so its point lies at a tenth of the height: 400 × 0.1 = 40 above the
        // bottom.
        Assert.Equal(-200 + 40, mesh.Vertices[10 * 6 + 1].Y);
        Assert.Equal(-200, mesh.Vertices[10 * 6].Y);
        Assert.Equal(new System.Numerics.Vector2(73 / 140f, 1f), mesh.UV[73 * 6 + 1]);
        Assert.All(mesh.Vertices, v => Assert.Equal(0, v.Z));

        // With no notes the largest count is 0; the curve must stay flat instead of dividing by
        // it.
        BiasStatistic.BuildCurve(mesh, new float[141], -700, -200, 1400, 400);
        Assert.All(mesh.Vertices, v => Assert.True(v.Y is -200 or -160));
    }
}
