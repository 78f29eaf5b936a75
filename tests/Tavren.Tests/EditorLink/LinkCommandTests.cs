/*
 * Sends commands to a running link over loopback UDP and checks the replies, the files and the
 * game state they leave. Ask runs frames until the reply is there; Tell runs about half a second
 * of frames and fails on any reply, so effects can be checked right after it. Commands share one
 * text buffer in the link: clear empties it, append adds to it and write decodes it into a file.
 * Several tests end with a ping to show that the link still serves after input it refused or
 * ignored.
 */
using System.Globalization;
using System.Text;
using Tavren.Chart;
using Tavren.EditorLink;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;
using Tavren.Shell;
using static Tavren.EditorLink.EditorLocalTest;

namespace Tavren.Tests.EditorLink;

/// <summary>Every command of the link against a peer on 127.0.0.1, with the replies it must and must not get.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LinkCommandTests : LinkBed
{
    [Fact]
    public void PingVerifyCreateAndWritesAnswerAsTheirRowsSay()
    {
        DataPack pong = Ask("ping");
        Assert.Equal("pong", pong.Cmd);
        Assert.StartsWith("[Unknown]", Assert.Single(pong.Args));

        // Creates the missing parent as well; the writes below need both folders.
        Assert.Equal("ok", Ask("create", "song/sub").Cmd);
        Assert.True(Directory.Exists(Path.Combine(Tests, "song", "sub")));

        byte[] bytes = Encoding.UTF8.GetBytes("two pieces of one file, any bytes \u00e9\0\u00ff");
        string text = Convert.ToBase64String(bytes);
        Assert.Equal("ok", Ask("clear").Cmd);
        // The pieces are joined as text, and decoding waits until the write. The content includes
        // a zero byte and non-ASCII characters to show that it is not handled as text.
        Assert.Equal("ok", Ask("append", text[..8]).Cmd);
        Assert.Equal("ok", Ask("append", text[8..]).Cmd);
        Assert.Equal("ok", Ask("write", "song/a.bin").Cmd);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Tests, "song", "a.bin")));
        // The buffer stays after a write: a second write without clear writes the same bytes again.
        Assert.Equal("ok", Ask("write", "song/sub/b.bin").Cmd);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Tests, "song", "sub", "b.bin")));

        string hash = Sha(bytes);
        Assert.Equal("ok", Ask("verify", "song/a.bin", hash).Cmd);
        Assert.Equal("changed", Ask("verify", "song/a.bin", hash.ToUpperInvariant()).Cmd); // exact, lower case
        // A missing file gets the same answer as a differing one, not an error.
        Assert.Equal("changed", Ask("verify", "song/none.bin", hash).Cmd);

        // Not Base64: "err" with the reason and the buffer's size; the file is not written.
        Ask("clear");
        // Append takes the text unchecked, so the bad Base64 only shows at the write. The reported
        // size counts characters, here 3.
        Ask("append", "%%%");
        DataPack err = Ask("write", "song/c.bin");
        Assert.Equal("err", err.Cmd);
        Assert.EndsWith("\nBuffer size: 3", Assert.Single(err.Args));
        Assert.False(File.Exists(Path.Combine(Tests, "song", "c.bin")));
    }

    [Fact]
    public void UnloadReleasesTheChartAndDeletesItsChartFilesOnlyWithOneArgument()
    {
        string folder = Path.Combine(Tests, "song");
        Directory.CreateDirectory(folder);
        // Three of the five names count as chart files, whatever the case of the extension; the
        // music and the JSON file must survive.
        foreach (string f in (string[])["a.tavren", "B.TAVREN", "x.oldtavren", "music.ogg", "chart.json"]) File.WriteAllText(Path.Combine(folder, f), "x");
        Tavimg picture = Tavimg.FromBytes(global::Tavize.TavimgCodec.Encode(new byte[16], 2, 2));
        void Register()
        {
            SongResources.Path["song"] = folder;
            SongResources.Illustration["song"] = new Dictionary<string, Tavimg> { ["p.tavimg"] = picture };
            SongResources.Songs["song"] = AudioClip.Silence("m", 1);
            SongResources.Beatmaps["song"] = [new BeatmapModel()];
        }

        Register();
        Tell("unload", "song", "123"); // two arguments: resources go, files stay, no reply
        Assert.False(SongResources.Path.ContainsKey("song") || SongResources.Illustration.ContainsKey("song")
            || SongResources.Songs.ContainsKey("song") || SongResources.Beatmaps.ContainsKey("song"));
        // Removing the table entry is not enough: the picture itself must be disposed, which shows
        // in its refusal to convert.
        Assert.Throws<ObjectDisposedException>(() => picture.ToTexture2D());
        Assert.Equal(5, Directory.GetFiles(folder).Length);

        // The song's resources are already gone by now, so this also shows that unload answers ok
        // and deletes chart files for a song that is not loaded.
        Assert.Equal("ok", Ask("unload", "song").Cmd);
        Assert.Equal(["chart.json", "music.ogg"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("en-US", "12.5", 12.5f)]
    [InlineData("de-DE", "12.5", 12.5f)] // an editor's point on a device whose decimal mark is a comma
    [InlineData("de-DE", "12,5", 12.5f)]
    [InlineData("en-US", "0", 0f)]
    public void TestSetsTheStartTimeAndIsNotAnswered(string culture, string time, float expected)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // The link handles the datagram in frames that run on this thread, so the culture set here
        // is the one in force when it parses the time.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // No row expects 99, so a command that was ignored cannot pass, not even in the row
            // for 0.
            BeatmapLoader.EditorTime = 99f;
            Tell("test", "whatever", time);
            Assert.Equal(expected, BeatmapLoader.EditorTime);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void MsgShowsADialogAndErrQuitsOnceConfirmed()
    {
        Tell("msg", "hello");
        FullDialog msg = FullDialog.ActiveObject!;
        Assert.Equal("调试信息", msg.Title.Value);
        Assert.Equal("hello", msg.Content.Value);
        // Closes the first dialog and gives it 60 frames, so that the active dialog read after the
        // next command is the new one. Confirming a plain message must not quit.
        msg.HideCanvas();
        Step(60);
        Assert.False(Engine.QuitRequested);

        Tell("err", "the editor gave up");
        FullDialog err = FullDialog.ActiveObject!;
        Assert.Equal("连接出错", err.Title.Value);
        Assert.Equal("与制谱器的联系发生问题", err.SubTitle.Value);
        // Showing the error is not enough to quit; the request comes only after the dialog is
        // closed.
        Assert.False(Engine.QuitRequested);
        err.HideCanvas();
        Step(60);
        Assert.True(Engine.QuitRequested);
    }

    /// <summary>
    /// Each row breaks the message in its own way: no JSON, an array at the top, a command that is
    /// not a string, no command, wrong argument types, a cut-off object, and bytes that are not
    /// UTF-8.
    /// </summary>
    public static TheoryData<string> StrayDatagrams() => new()
    {
        "not json at all",
        "[1,2]",
        "{\"Cmd\":5}",
        "{\"Args\":[]}",
        "{\"Cmd\":\"ping\",\"Args\":[1]}",
        "{\"Cmd\":\"ping\",\"Args\":\"x\"}",
        "{\"Cmd\":\"ping\"",
        "\u00ff\u00fe",
    };

    [Theory]
    [MemberData(nameof(StrayDatagrams))]
    public void AStrayDatagramIsLoggedAndUnansweredAndTheLinkServesOn(string datagram)
    {
        // Latin-1 sends each character as one byte, so the last row arrives as FF FE, which is
        // invalid UTF-8. Encoding it as UTF-8 would make it valid text.
        SendRaw(Encoding.Latin1.GetBytes(datagram));
        Assert.Contains(Warnings, static w => w.Contains("not a message", StringComparison.Ordinal));
        Assert.Null(FullDialog.ActiveObject);
        Assert.False(Engine.QuitRequested);
        Assert.Equal("pong", Ask("ping").Cmd);
    }

    [Fact]
    public void AnUnknownCommandIsIgnoredAndAnswersNothing()
    {
        Tell("explode", "now");
        Tell("PING"); // words are exact
        Assert.Equal("pong", Ask("ping").Cmd);
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("song/../../outside.bin")]
    [InlineData("/tmp/outside.bin")]
    [InlineData("..\\outside.bin")]
    [InlineData("out/escape.bin")] // "out" is a link to a folder outside
    [InlineData("")]
    public void PathsThatLeaveTheTestFolderAreRefused(string path)
    {
        string outside = Path.Combine(DataRoot, "outside");
        Directory.CreateDirectory(outside);
        // The path out/escape.bin looks as if it stays inside the test folder; only following this
        // link shows that it does not.
        Directory.CreateSymbolicLink(Path.Combine(Tests, "out"), outside);
        // Lists the names under the data root, sorted because the file system promises no order.
        // It includes the outside folder, so a file created there changes the list.
        string before = string.Join(",", Directory.GetFileSystemEntries(DataRoot, "*", SearchOption.AllDirectories).Order());

        Ask("clear");
        // The buffer holds valid Base64, so the write can fail only because of its path.
        Ask("append", Convert.ToBase64String([1, 2, 3]));
        DataPack write = Ask("write", path);
        Assert.Equal("err", write.Cmd);
        Assert.Contains("not inside the test folder", write.Args[0]);
        // Write reports the refusal to the peer, while these three must stay silent.
        Tell("create", path);
        Tell("verify", path, "00");
        Tell("unload", path);

        Assert.Equal(before, string.Join(",", Directory.GetFileSystemEntries(DataRoot, "*", SearchOption.AllDirectories).Order()));
        Assert.Contains(Warnings, w => w.Contains("\"create\" failed", StringComparison.Ordinal));
        Assert.Equal("pong", Ask("ping").Cmd); // the others still run
    }

    [Fact]
    public void AppendPastTheBufferBoundAnswersErrAndKeepsWhatItHad()
    {
        // The second append would bring 8 characters to 16, over the cap of 12, so it is refused
        // whole rather than cut. The 8 kept characters then decode to 6 bytes.
        FileBufferCap = 12;
        Ask("clear");
        Assert.Equal("ok", Ask("append", "AAAAAAAA").Cmd);
        DataPack err = Ask("append", "AAAAAAAA");
        Assert.Equal("err", err.Cmd);
        Assert.EndsWith("\nBuffer size: 8", err.Args[0]);
        Assert.Equal("ok", Ask("write", "a.bin").Cmd);
        Assert.Equal(6, new FileInfo(Path.Combine(Tests, "a.bin")).Length);
    }

    [Fact]
    public void ASecondLinkObjectAfterASceneChangeShowsTheAddressAndGoes()
    {
        SceneManager.LoadScene(PlayScene.SceneName);
        Step(2);
        Assert.False(Link.IsDestroyed); // the first survives the change

        var display = new GameObject("address").AddComponent<Text>();
        // With a link already installed, the new object only writes the address into the given
        // text, and one frame later it is gone.
        EditorLocalTest second = Install(display);
        Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Equal(AddressText, display.Value);
        // The test bed asks for port 0, so the address must show the port actually bound.
        Assert.EndsWith(" : " + BoundPort.ToString(CultureInfo.InvariantCulture), display.Value);
        Assert.Equal("pong", Ask("ping").Cmd);
    }

    [Fact]
    public void TheLinkListensOnlyWhileSwitchedOn()
    {
        // The test bed has already started a link, so it is shut down first to begin from the off
        // state.
        Shutdown();
        Assert.False(Listening);
        Assert.Equal("", Environment.GetEnvironmentVariable("TAVREN_LINK") ?? "");
        InstallIfSwitchedOn();
        Assert.False(Listening); // off by default

        Tavren.Player.Settings.SetBool(SwitchKey, true);
        // Storing the setting starts nothing by itself; the switch takes effect at this call.
        InstallIfSwitchedOn();
        Assert.True(Listening);
        Shutdown();
        Assert.False(Listening);
    }
}
