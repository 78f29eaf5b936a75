/*
 * Pins the JSON layout of the cloud save's game file and what its reader rejects, and checks the
 * generated placeholder cover by decoding it. The archive is captured from the shared PlayerFile
 * and Settings state, so the round-trip test sets that state first.
 */
using System.Text.Json;
using Tavren.Player;

namespace Tavren.Tests.Player.Cloud;

/// <summary>The cloud save's game file: its two members, in order, and what is not one.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class TapTapArchiveDataTests : SettingsFixture
{
    [Fact]
    public void TheArchiveIsThePlayerFileThenTheSettingsAndReadsBack()
    {
        PlayerFile.ResetForTests();
        PlayerFile.Instance.UserName = "云端";
        Settings.FlowSpeed = 0.6f;
        // Sets only the third offset, hence [0,0,250] below while OffsetIndex stays 0.
        Settings.SetDelayProfile(2, 250f);
        string json = TapTapArchiveData.Capture().ToJson();
        Assert.StartsWith("{\"PlayerFile\":{\"UserName\":\"云端\",\"UserUUID\":", json, StringComparison.Ordinal);
        Assert.Contains("},\"Settings\":{\"OffsetIndex\":0,\"Offsets\":[0,0,250],", json, StringComparison.Ordinal);

        TapTapArchiveData back = TapTapArchiveData.FromJson(json);
        Assert.Equal(("云端", 0.6f), (back.PlayerFile.UserName, back.Settings.FlowSpeed));
        Assert.Equal(PlayerFile.Instance.ToJson(), back.PlayerFile.ToJson());
        // The player file is shared, so the test's name must not leak into later tests.
        PlayerFile.ResetForTests();
    }

    /// <summary>
    /// ThrowsAny also accepts types derived from JsonException, which the parser throws for
    /// malformed text.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"Settings\":{}}")]
    [InlineData("{\"PlayerFile\":{}}")]
    [InlineData("{\"PlayerFile\":{},\"Settings\":{\"Offsets\":[1]}}")]
    [InlineData("not json")]
    public void WhatIsNotAnArchiveIsRefused(string text) =>
        Assert.ThrowsAny<JsonException>(() => TapTapArchiveData.FromJson(text));

    [Fact]
    public void ThePlaceholderCoverIsAOnePixelPng()
    {
        byte[] png = TapTapDataTransfer.OnePixelPng(1, 2, 3, 4);
        (int w, int h, byte[] rgba) = Tavren.Runtime.ImageDecoder.Decode(png, ".png");
        Assert.Equal((1, 1), (w, h));
        // The four arguments come back as red, green, blue and alpha in that order.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, rgba);
    }
}
