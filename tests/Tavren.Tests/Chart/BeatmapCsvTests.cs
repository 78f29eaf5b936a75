/*
 * Pins down how chart text becomes a BeatmapModel and back. The lexer cuts the text into tokens,
 * the parser groups them into lines of raw cells, the reader hands those lines out, and the
 * visitor turns each record into model data, while the writer goes the other way. Most tests go
 * through BeatmapCsvVisitor.Decode with short texts; the later ones drive the lexer, parser and
 * reader directly. The error table fixes the exception type and the text each kind of bad input
 * gives.
 */
using System.Text;
using System.Text.Json;
using Tavren.Chart;

namespace Tavren.Tests.Chart;

public class BeatmapCsvTests
{
    /// <summary>A small chart touching every record kind, with escapes and a comma inside a quoted cell.</summary>
    internal const string Fixture =
        "ver,7\n" +
        "prop,\"Title\",\"Rain, \\\"again\\\"\"\n" +
        "prop,\"Difficulty\",\"Cloudburst\"\n" +
        "prop,\"difficulty\",\"ignored\"\n" +
        "prop,\"DifficultyValue\",12.5\n" +
        "prop,\"SongOffset\",-0.25\n" +
        "prop,\"Unknown\",3\n" +
        "lns,2\n" +
        "tmg,-0.5,120,4\n" +
        "tmg,10,60,3\n" +
        "sbo,1,\"line\\nbreak \\u96e8\",2\n" +
        "not,0,0,4\t0\t1,4\t0\t1,0,F,T\n" +
        "not,1,1,2\t1\t2,3\t0\t1,0,T,F\n" +
        "not,1,0,5\t0\t1,5\t0\t1,1,True,t\n" +
        "ani,0,0\t0\t1,4\t0\t1,22,\"4278190335\",\"-1\",0,1,9,2,F,\"\"\n" +
        "ani,1,0\t0\t1,1\t1\t3,0,\"1.5\",\"2\",1,-1,12,0,T,\"sin(t*PI)\"\n";

    [Fact]
    public void DecodesEveryRecordKind()
    {
        BeatmapModel m = BeatmapCsvVisitor.Decode(Fixture);

        Assert.Equal("Rain, \"again\"", m.Title);
        // The lower-case "difficulty" record that follows in the fixture leaves this value alone.
        Assert.Equal("Cloudburst", m.Difficulty);
        Assert.Equal(12.5, m.DifficultyValue);
        Assert.Equal(-0.25f, m.SongOffset);
        // The fixture has no composer record, so the model's default stays.
        Assert.Equal("test", m.Composer);
        Assert.Equal(7, m.FormatVersionCode);
        Assert.Equal(2, m.LineCount);

        Assert.Equal(2, m.BPMList.Count);
        Assert.Equal((-0.5f, 120f, 4), (m.BPMList[0].Start, m.BPMList[0].BPM, m.BPMList[0].BeatsPerBar));
        Assert.Equal((10f, 60f, 3), (m.BPMList[1].Start, m.BPMList[1].BPM, m.BPMList[1].BeatsPerBar));

        var sbo = Assert.Single(m.StoryBoardObjects);
        Assert.Equal((StoryBoardType.Text, "line\nbreak 雨", StoryBoardLayer.Foreground), (sbo.Type, sbo.Data, sbo.Layer));

        Assert.Equal(3, m.NoteList.Count);
        Assert.Equal(new[] { 2, 1, 2 }, m.NoteList[1].From);
        // This record starts with 1,1 and has 0 in its fifth cell, so line and tempo index come
        // from the first two cells. The type is the fifth, as the next note shows with its 1.
        Assert.Equal((1, 1, true, false), (m.NoteList[1].Line, m.NoteList[1].BPM, m.NoteList[1].Fake, m.NoteList[1].AP));
        Assert.Equal((false, true), (m.NoteList[0].Fake, m.NoteList[0].AP));
        Assert.Equal((1, false, false), (m.NoteList[2].Type, m.NoteList[2].Fake, m.NoteList[2].AP)); // "True", "t" are false

        BeatmapModel.AnimationData colour = m.AnimationList[0];
        // The start and end values stay text in the model, even when they hold plain numbers.
        Assert.Equal((AnimationKey.Color, "4278190335", "-1", AnimationDataType.Line, 1), (colour.Key, colour.FV, colour.TV, colour.Data, colour.I1));
        Assert.Equal((AnimationEasePress.Elastic, AnimationEaseType.IO, false, ""), (colour.Press, colour.Ease, colour.ValueExpression, colour.CustomEaseExpression));
        BeatmapModel.AnimationData custom = m.AnimationList[1];
        Assert.Equal((AnimationEasePress.Custom, true, "sin(t*PI)", -1), (custom.Press, custom.ValueExpression, custom.CustomEaseExpression, custom.I1));
        Assert.Equal(new[] { 1, 1, 3 }, custom.ToBeat);
    }

    [Fact]
    public void VersionLineAloneGivesTheDefaults()
    {
        // The extra cell after the version number is ignored, whereas a surplus cell in a note
        // record is an error.
        BeatmapModel m = BeatmapCsvVisitor.Decode("ver,7,anything");
        Assert.Equal(("test", "test", "test", "test", "Special"), (m.Title, m.Composer, m.Illustrator, m.Beatmapper, m.Difficulty));
        Assert.Empty(m.NoteList);
        Assert.Equal(0, m.LineCount);
        Assert.Equal(-1f, m.PreviewTime);
    }

    [Fact]
    public void LineBreakStylesAndBlankLinesReadTheSame()
    {
        string lf = "ver,7\nlns,3\nnot,0,0,1\t0\t1,1\t0\t1,0,F,F";
        string crlf = lf.Replace("\n", "\r\n") + "\r\n";
        // Blank lines also come before the version record here, so the "first line" it must stand
        // on is the first one that isn't blank.
        string blanks = "\n\n" + lf.Replace("\n", "\n\n\r\n\n") + "\n\n\n";
        // Both variants are compared with the plain LF reading, and the literal check after the
        // loop keeps that reading from being wrong in the same way.
        string expected = BeatmapCsvVisitor.Decode(lf).NoteList.Count + "/" + BeatmapCsvVisitor.Decode(lf).LineCount;
        foreach (string text in new[] { crlf, blanks })
        {
            BeatmapModel m = BeatmapCsvVisitor.Decode(text);
            Assert.Equal(expected, m.NoteList.Count + "/" + m.LineCount);
        }
        Assert.Equal("1/3", expected); // the last line needs no line break
    }

    /// <summary>
    /// Each row holds the text, the exception type and a string whose meaning depends on the type:
    /// the message for ArgumentException, the parameter name for ArgumentOutOfRangeException. An
    /// empty string means that the parameter name must be null, or, for format and JSON errors,
    /// that only the type is checked.
    /// </summary>
    public static TheoryData<string, Type, string> Errors => new()
    {
        { "", typeof(ArgumentException), "no version tag at the first line" },
        { "\n\r\n", typeof(ArgumentException), "no version tag at the first line" },
        { "ver", typeof(ArgumentException), "no version tag at the first line" },
        { "VER,7", typeof(ArgumentException), "no version tag at the first line" },
        { "lns,1\nver,7", typeof(ArgumentException), "no version tag at the first line" },
        { "ver,6", typeof(ArgumentException), "version not supported, ver: 6" },
        { "ver, 7", typeof(ArgumentException), "version not supported, ver:  7" },
        { "ver,7\nfoo,1", typeof(ArgumentOutOfRangeException), "not acceptable primitive foo" },
        { "ver,7\nver,7", typeof(ArgumentOutOfRangeException), "not acceptable primitive ver" },
        { "ver,7\n,1", typeof(ArgumentOutOfRangeException), "not acceptable primitive " },
        { "ver,7\nNOT,1", typeof(ArgumentOutOfRangeException), "not acceptable primitive NOT" },
        { "ver,7\nlns,1\nlns,2", typeof(ArgumentOutOfRangeException), "not acceptable primitive lns" },
        { "ver,7\nnot,0,0,1\t0\t1,1\t0\t1,0,F,F,F", typeof(ArgumentException), "arguments count not enough" },
        { "ver,7\ntmg,0,120", typeof(ArgumentException), "arguments count not enough" },
        { "ver,7\nlns", typeof(ArgumentException), "arguments count not enough" },
        { "ver,7\nlns,1.5", typeof(FormatException), "" },
        { "ver,7\nlns,99999999999", typeof(FormatException), "" },
        { "ver,7\ntmg,0,12O,4", typeof(FormatException), "" },
        { "ver,7\nnot,0,0,1\t0\tx,1\t0\t1,0,F,F", typeof(FormatException), "" },
        { "ver,7\nprop,\"Unknown\",1.2.3", typeof(FormatException), "" }, // the number is read before the name
        { "ver,7\nsbo,0,\"bad \\q escape\",1", typeof(JsonException), "" },
        { "ver,7\nsbo,0,plain,1", typeof(JsonException), "" },
        { "ver,7\nsbo,0,\"never closed,1", typeof(ArgumentOutOfRangeException), "" },
        // A backslash right before the closing quote escapes it: the cell runs on to the end of the text.
        { "ver,7\nsbo,0,\"ends in backslash\\\\\",1\n", typeof(ArgumentOutOfRangeException), "" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void BadTextFailsWithItsError(string text, Type errorType, string message)
    {
        Exception e = Assert.ThrowsAny<Exception>(() => BeatmapCsvVisitor.Decode(text));
        // Derived types pass too, because System.Text.Json throws a subclass of JsonException for
        // malformed text.
        Assert.IsType(errorType, e, exactMatch: false);
        if (errorType == typeof(ArgumentOutOfRangeException) && message.Length > 0)
        {
            // The one-string constructor of ArgumentOutOfRangeException takes a parameter name, so
            // the text is found there and Message would hold more than it.
            Assert.Equal(message, ((ArgumentOutOfRangeException)e).ParamName);
        }
        else if (errorType == typeof(ArgumentException))
        {
            // An exact match also rules out an ArgumentOutOfRangeException, which the type check
            // above lets through as a subclass: its message would carry a parameter suffix.
            Assert.Equal(message, e.Message);
        }
        if (errorType == typeof(ArgumentOutOfRangeException) && message.Length == 0)
        {
            // A null name tells an unclosed quote from an unknown record kind, which throws the
            // same type.
            Assert.Null(((ArgumentOutOfRangeException)e).ParamName);
        }
    }

    [Fact]
    public void ErrorsPointAtTheirLine()
    {
        var e = Assert.Throws<ArgumentException>(() => BeatmapCsvVisitor.Decode("ver,7\n\nlns,1\n\ntmg,0\n"));
        // Lines are counted from 1 and blank ones count as well: the version is on 1, lns on 3 and
        // the short tmg on 5. An editor can therefore jump straight to the number.
        Assert.Equal(5, e.Data["ChartLine"]);
    }

    [Fact]
    public void WholeTextIsParsedBeforeAnyRecordIsRead()
    {
        // A bad record early and an unclosed quote later: the quote error comes first.
        Assert.Throws<ArgumentOutOfRangeException>(() => BeatmapCsvVisitor.Decode("ver,7\nfoo,1\nsbo,0,\"open"));
    }

    [Fact]
    public void ParserCellsKeepQuotesAndEscapes()
    {
        string text = "a,\"b,\\\"c\\\"\",d\"e\n\"q\"tail,z\r\n\r\n,\n";
        // The parser leaves quotes and backslashes as they are in the text. Decoding the escapes
        // is left to whoever reads the cell, so a comma inside quotes doesn't split it but an
        // escape isn't resolved yet.
        List<string[]> lines = new BeatmapCsvParser(new BeatmapCsvLexer(text)).ParseLines();
        Assert.Equal(new[]
        {
            "a|\"b,\\\"c\\\"\"|d\"e",
            "\"q\"",     // text right after a closing quote starts a line of its own
            "tail|z",
            "|",          // a lone comma is two empty cells
            "",           // the end of the text after a line break: a line of zero cells
        }, lines.Select(l => string.Join("|", l)));

        using BeatmapCsvReader reader = BeatmapCsvReader.FromBytes(Encoding.UTF8.GetBytes(text));
        // Five parsed lines less the empty last one. The blank line in the middle of the text
        // never became a line at all.
        Assert.Equal(4, reader.Count); // the zero-cell line is dropped
        Assert.Equal(new[] { "a", "\"b,\\\"c\\\"\"", "d\"e" }, reader.NextLine());
        reader.NextLine();
        reader.NextLine();
        reader.NextLine();
        // The end is signalled by null, not by an exception, once the four lines have been handed
        // out.
        Assert.Null(reader.NextLine());
    }

    [Fact]
    public void LexerTokensConcatenateToTheText()
    {
        // As plain characters this is ab,"c\"d\e\\" then CR, LF and \x, so it has escapes both
        // inside and outside the quotes.
        string text = "ab,\"c\\\"d\\e\\\\\"\r\n\\x,";
        var lexer = new BeatmapCsvLexer(text);
        var tokens = new List<string>();
        while (lexer.CntToken != null) tokens.Add(lexer.ConsumeToken()!);
        Assert.True(lexer.Finished);
        // No character may be lost or added, since the parser rebuilds its cells from these
        // tokens.
        Assert.Equal(text, string.Concat(tokens));
        // The two backslashes before the last quote come out as a lone backslash and an escaped
        // quote, not as an escaped backslash and a closing quote. This is why a cell ending in a
        // doubled backslash never closes.
        Assert.Equal(new[] { "ab", ",", "\"", "c", "\\\"", "d", "\\e", "\\", "\\\"", "\r", "\n", "\\x", "," }, tokens);
    }

    [Fact]
    public void WriterOutputReadsBackToTheSameChart()
    {
        BeatmapModel original = BeatmapCsvVisitor.Decode(Fixture);
        // A doubled backslash before the closing quote would keep the cell open when read, so the
        // writer has to spell this backslash another way.
        original.StoryBoardObjects[0].Data = "ends with a backslash \\";
        // Quotes, a tab, a control character and a non-ASCII character each have to survive the
        // trip; the tab matters because it also separates the numbers of a beat.
        original.AnimationList[1].CustomEaseExpression = "x \"quoted\"\t\u0001 雨";
        // .NET writes a float this small with an exponent by default, so the value also checks
        // that number format on the way back.
        original.PreviewTime = 1e-5f;

        string text = BeatmapCsvWriter.Encode(original);
        BeatmapModel back = BeatmapCsvVisitor.Decode(text);
        // Comparing the JSON of both models covers every field it contains without naming them one
        // by one.
        Assert.Equal(original.ToJson(), back.ToJson());
    }
}
