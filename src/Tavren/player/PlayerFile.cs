using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Player;

/// <summary>
/// Everything the game remembers about the player apart from the settings: name and identifier, the best
/// result on every chart, named marks, progress by tag, accepted agreements and the last selections. One
/// object for the process (<see cref="Instance"/>, loaded on first use), written in full as one JSON text under
/// "PlayerFile" in the key-value store after every change.
/// </summary>
/// <remarks>
/// The members are fields and their order is the order of the JSON members; keep both. Members this build
/// does not know (a file written by a newer game) are kept in <see cref="Unknown"/> and written back.
/// </remarks>
public sealed partial class PlayerFile : IRecordBook
{
    /// <summary>The layout of the file this build writes.</summary>
    public const int LatestSaveVersionCode = 1;

    /// <summary>The key of the file in the store.</summary>
    public const string StoreKey = Settings.Keys.PlayerFile;

    /// <summary>A stored text that could not be read is kept under this prefix followed by the time it was found.</summary>
    public const string CorruptKeyPrefix = "PlayerFile.corrupt.";

    /// <summary>The format of <see cref="LastSaveTime"/>.</summary>
    public const string SaveTimeFormat = "yyyy年MM月dd日 HH:mm:ss";

    /// <summary>Layout changes that needed a migration of stored data.</summary>
    public enum BreakChangeVersion
    {
        /// <summary>Files before it stored a note speed on another scale; the setting goes back to its default.</summary>
        FlowSpeedBreakChange = 1,
    }

    private static PlayerFile? instance;

    // Set when a damaged file could not be kept aside: saving would then destroy it, so nothing is saved.
    private static bool saveBlocked;

    public static PlayerFile Instance => instance ??= Load();

    /// <summary>The player's display name; "Guest" in a new file.</summary>
    public string UserName = "Guest";

    /// <summary>A GUID in its 36-character form, made when the file is created or found without one.</summary>
    public string UserUUID = "";

    /// <summary>Local time of the last save in <see cref="SaveTimeFormat"/>.</summary>
    public string LastSaveTime = "";

    /// <summary>The layout the file was written in. 0 when a stored file lacks it: those predate the stamp.</summary>
    public int SaveVersionCode;
    public List<SongRecord> SongRecords = new();
    public List<MarkRecord> MarkRecords = new();
    public List<ImmerseProgress> ImmerseProgresses = new();
    public List<AgreementRecord> Agreements = new();

    /// <summary>The chapter opened last (never "All"); empty until one is opened.</summary>
    public string LastSelectChapterID = "";

    public List<ChapterSelectPreference> ChapterSelectPreferences = new();

    /// <summary>Members of a newer layout that this build does not know; written back as they came.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown;

    /// <summary>The best result on one chart.</summary>
    public sealed class SongRecord : IRatedRecord
    {
        public string BeatmapID = "";
        public long BestScore;

        /// <summary>0 … 1: the single-precision accuracy of a play widened to double.</summary>
        public double BestAccuracy;

        public SummaryLevel BestLevel = SummaryLevel.F;

        /// <summary>Every badge ever earned on the chart, each once, in the order first earned.</summary>
        public List<SummaryStatus> AchievedStatus = new();

        [JsonExtensionData]
        public Dictionary<string, JsonElement>? Unknown;

        string IRatedRecord.BeatmapID => BeatmapID;
        long IRatedRecord.BestScore => BestScore;
        IReadOnlyList<SummaryStatus> IRatedRecord.AchievedStatus => AchievedStatus;
    }

    public sealed class MarkRecord
    {
        public string MarkName = "";
        public bool Mark;

        [JsonExtensionData]
        public Dictionary<string, JsonElement>? Unknown;
    }

    public sealed class ImmerseProgress
    {
        public string Tag = "";

        /// <summary>Never above 1.</summary>
        public double Value;

        [JsonExtensionData]
        public Dictionary<string, JsonElement>? Unknown;
    }

    public sealed class AgreementRecord
    {
        public string ID = "";

        /// <summary>Local time of acceptance, in the current culture's general date-and-time form.</summary>
        public string AcceptTime = "";

        /// <summary>The accepted agreement's own update time, in the same form.</summary>
        public string AgreementUpdateTime = "";

        public int AgreementVersion;

        [JsonExtensionData]
        public Dictionary<string, JsonElement>? Unknown;
    }

    public sealed class ChapterSelectPreference
    {
        public string ChapterID = "";
        public string LastSelectSongID = "";
        public string LastSelectDifficulty = "";

        [JsonExtensionData]
        public Dictionary<string, JsonElement>? Unknown;
    }

    // The rating reads the song records through this, so it needs no player file of its own kind.
    IReadOnlyList<IRatedRecord> IRecordBook.RatedRecords => SongRecords;

    /// <summary>A new file: "Guest", a fresh identifier, no records, the latest layout.</summary>
    public static PlayerFile CreateNew() =>
        new() { UserUUID = NewUuid(), LastSaveTime = Now(), SaveVersionCode = LatestSaveVersionCode };

    /// <summary>The file as JSON, exactly as <see cref="Save"/> stores it.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, PlayerFileJson.Context.PlayerFile);

    /// <summary>Reads a file from JSON. Throws <see cref="JsonException"/> when the text is not a player file.</summary>
    public static PlayerFile FromJson(string json)
    {
        PlayerFile file = JsonSerializer.Deserialize(json, PlayerFileJson.Context.PlayerFile)
            ?? throw new JsonException("the player file is null");
        file.FillMissing();
        return file;
    }

    /// <summary>
    /// Stamps the save time and writes the whole file into the store. A write that fails (a full disk, most
    /// often) loses nothing: the file in memory keeps every change, the player is told once, and the whole file
    /// is written again by the next save, by <see cref="RetrySave"/> every few seconds and at quit.
    /// </summary>
    public static void Save()
    {
        PlayerFile file = Instance;
        file.LastSaveTime = Now();
        if (saveBlocked)
        {
            Log.Error("玩家存档未保存：损坏的存档未能另存，保存会覆盖它。");
            return;
        }
        Write(file);
    }

    /// <summary>True while the file in memory holds changes that the store does not have.</summary>
    public static bool HasUnsavedChanges => unsaved;

    /// <summary>How long the game waits between two attempts to write a file that failed to save.</summary>
    public const double RetryInterval = 10;

    private static bool unsaved;
    private static double lastAttempt = double.NegativeInfinity;

    /// <summary>Writes the file again if an earlier save failed. Answers whether the store now has it all.</summary>
    public static bool RetrySave()
    {
        if (!unsaved || instance == null) return !unsaved;
        return Write(instance);
    }

    /// <summary>Once a frame: a failed save is tried again every <see cref="RetryInterval"/> seconds.</summary>
    public static void RetrySaveWhenDue()
    {
        if (!unsaved || Time.Clock.Now - lastAttempt < RetryInterval) return;
        RetrySave();
    }

    private static bool Write(PlayerFile file)
    {
        lastAttempt = Time.Clock.Now;
        try
        {
            Settings.PlayerFileJson = file.ToJson();
        }
        catch (IOException e)
        {
            if (!unsaved)
            {
                // Told once for a run of failures, not at every save that meets the same full disk.
                unsaved = true;
                Log.Error($"玩家存档保存失败（{e.Message}）；记录保留在内存中，稍后会再次保存。");
                SaveFailed?.Invoke(e.Message);
                if (Engine.IsRunning) TellSaveFailed();
            }
            return false;
        }
        if (unsaved)
        {
            unsaved = false;
            Log.Info("玩家存档已重新保存。");
        }
        return true;
    }

    private static void TellSaveFailed()
    {
        string title = TextOr("PlayerFile.SaveFailed.Title", "Progress not saved yet");
        string content = TextOr("PlayerFile.SaveFailed.Content",
            "Your progress could not be saved (the disk may be full). It is kept while the game runs and will be saved as soon as there is room again; free some space before you quit.");
        Dialogs.Show(title, "", content);
    }

    /// <summary>Raised when a save fails after the saves before it succeeded, with the store's message.</summary>
    public static event Action<string>? SaveFailed;

    /// <summary>Puts <paramref name="file"/> in place of the loaded file and saves it (a cloud take-over).</summary>
    public static void Replace(PlayerFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        file.FillMissing();
        instance = file;
        Save();
    }

    // Marks.

    public static bool HasMark(string name)
    {
        MarkRecord? record = FindMark(name);
        return record != null && record.Mark;
    }

    public static void SetMark(string name, bool value)
    {
        MarkRecord? record = FindMark(name);
        if (record == null) Instance.MarkRecords.Add(new MarkRecord { MarkName = name, Mark = value });
        else record.Mark = value;
        Save();
    }

    private static MarkRecord? FindMark(string name)
    {
        List<MarkRecord> marks = Instance.MarkRecords;
        for (int i = 0; i < marks.Count; i++)
            if (string.Equals(marks[i].MarkName, name, StringComparison.Ordinal)) return marks[i];
        return null;
    }

    public static bool HasReadEpisode(string episodeKey) => HasMark("episode_" + episodeKey + "_read");

    public static void ReadEpisode(string episodeKey) => SetMark("episode_" + episodeKey + "_read", true);

    public static bool HasReadTip(string tipID) => HasMark("tip_" + tipID + "_read");

    public static void ReadTip(string tipID) => SetMark("tip_" + tipID + "_read", true);

    /// <summary>Every tip counts as unlocked.</summary>
    public static bool HasUnlockTip(string tipID) => true;

    // Immersion progress.

    public static double GetImmerseProgress(string tag) => FindProgress(tag)?.Value ?? 0;

    /// <summary>Adds <paramref name="delta"/> to a tag's progress, never above 1 (there is no lower bound); saves.</summary>
    public static double PushImmerseProgress(string tag, double delta)
    {
        ImmerseProgress? record = FindProgress(tag);
        if (record == null)
        {
            record = new ImmerseProgress { Tag = tag };
            Instance.ImmerseProgresses.Add(record);
        }
        double sum = record.Value + delta;
        record.Value = sum > 1 ? 1 : sum;
        Save();
        return record.Value;
    }

    private static ImmerseProgress? FindProgress(string tag)
    {
        List<ImmerseProgress> list = Instance.ImmerseProgresses;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].Tag, tag, StringComparison.Ordinal)) return list[i];
        return null;
    }

    // Song records.

    /// <summary>The record of a chart, or null when it was never recorded.</summary>
    public static SongRecord? FindRecord(string beatmapID)
    {
        List<SongRecord> records = Instance.SongRecords;
        for (int i = 0; i < records.Count; i++)
            if (string.Equals(records[i].BeatmapID, beatmapID, StringComparison.Ordinal)) return records[i];
        return null;
    }

    /// <summary>
    /// Takes a recorded play into its chart's record and saves. Best grade, best score and best accuracy are
    /// each kept on their own, as the best ever reached. A chart without a record gets one, and
    /// <see cref="SummaryStatus.FirstTry"/> is added to <paramref name="statuses"/> (the badges shown) before
    /// the badges go into the record. Only call it for a play that may be recorded.
    /// </summary>
    public static RecordChange RecordPlay(string beatmapID, SummaryLevel grade, long score, float accuracy, List<SummaryStatus> statuses)
    {
        ArgumentNullException.ThrowIfNull(beatmapID);
        ArgumentNullException.ThrowIfNull(statuses);
        SongRecord? record = FindRecord(beatmapID);
        bool first = record == null;
        long previousScore = 0;
        double previousAccuracy = 0;
        if (record == null)
        {
            record = new SongRecord { BeatmapID = beatmapID };
            Instance.SongRecords.Add(record);
            statuses.Add(SummaryStatus.FirstTry);
        }
        else
        {
            previousScore = record.BestScore;
            previousAccuracy = record.BestAccuracy;
        }

        if (grade < record.BestLevel) record.BestLevel = grade;
        long scoreRise = 0;
        if (score > previousScore)
        {
            record.BestScore = score;
            scoreRise = score - previousScore;
        }
        double accuracyRise = 0;
        if (accuracy > previousAccuracy)
        {
            record.BestAccuracy = accuracy;
            accuracyRise = accuracy - previousAccuracy;
        }
        for (int i = 0; i < statuses.Count; i++)
            if (!record.AchievedStatus.Contains(statuses[i])) record.AchievedStatus.Add(statuses[i]);
        Save();
        return new RecordChange(first, scoreRise, accuracyRise);
    }

    // Agreements.

    /// <summary>Whether the agreement was accepted at <paramref name="version"/> or later.</summary>
    public static bool HasAccepted(string id, int version)
    {
        AgreementRecord? record = FindAgreement(id);
        return record != null && record.AgreementVersion >= version;
    }

    /// <summary>Records the acceptance of an agreement now, at its version and update time; saves.</summary>
    public static void Accept(string id, int version, DateTime updateTime)
    {
        AgreementRecord? record = FindAgreement(id);
        if (record == null)
        {
            record = new AgreementRecord { ID = id };
            Instance.Agreements.Add(record);
        }
        record.AcceptTime = Time.Clock.WallClock.ToString(CultureInfo.CurrentCulture);
        record.AgreementUpdateTime = updateTime.ToString(CultureInfo.CurrentCulture);
        record.AgreementVersion = version;
        Save();
    }

    private static AgreementRecord? FindAgreement(string id)
    {
        List<AgreementRecord> list = Instance.Agreements;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].ID, id, StringComparison.Ordinal)) return list[i];
        return null;
    }

    // Loading.

    /// <summary>
    /// Reads the stored file, migrates and repairs it. A stored text that is not a player file is never
    /// overwritten: it is copied under <see cref="CorruptKeyPrefix"/> + the time, the game starts with a new
    /// file, and the player is told.
    /// </summary>
    private static PlayerFile Load()
    {
        string json = Settings.PlayerFileJson;
        if (string.IsNullOrEmpty(json)) return CreateNew();

        PlayerFile file;
        try
        {
            file = FromJson(json);
        }
        catch (JsonException e)
        {
            return SetAside(json, e.Message);
        }

        if (file.SaveVersionCode != LatestSaveVersionCode)
        {
            if (file.SaveVersionCode < (int)BreakChangeVersion.FlowSpeedBreakChange) Settings.FlowSpeed = 0.25f;
            file.SaveVersionCode = LatestSaveVersionCode;
            instance = file;
            Save();
        }
        if (string.IsNullOrEmpty(file.UserUUID))
        {
            file.UserUUID = NewUuid();
            instance = file;
            Save();
        }
        if (string.IsNullOrEmpty(file.LastSaveTime)) file.LastSaveTime = Now();
        return file;
    }

    private static PlayerFile SetAside(string json, string problem)
    {
        KeyValueStore store = KeyValueStore.Default;
        string stamp = Time.Clock.WallClock.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string key = CorruptKeyPrefix + stamp;
        for (int n = 2; store.HasKey(key); n++) key = CorruptKeyPrefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        PlayerFile fresh = CreateNew();
        try
        {
            store.SetString(key, json);
            Log.Warning($"玩家存档无法读取（{problem}），已另存为 {key}，并使用新的存档。");
        }
        catch (IOException e)
        {
            saveBlocked = true;
            Log.Error($"玩家存档无法读取（{problem}），也未能另存（{e.Message}）；本次运行不会保存存档。");
        }
        if (!saveBlocked)
        {
            // The damaged text is safe under its own key now. Writing the new file in its place at once keeps
            // the next start from finding the same damage and copying it aside again.
            instance = fresh;
            Save();
        }
        CorruptFileFound?.Invoke(key);
        if (Engine.IsRunning) TellPlayer(key);
        return fresh;
    }

    private static void TellPlayer(string key)
    {
        string title = TextOr("PlayerFile.Corrupt.Title", "Save data could not be read");
        string content = TextOr("PlayerFile.Corrupt.Content",
            "Your saved progress could not be read, so the game has started a new save. The old data has been kept aside as {0} and was not deleted.");
        Dialogs.Show(title, "", string.Format(CultureInfo.CurrentCulture, content, key));
    }

    // A text of the table, or the given one while the table lacks it.
    private static string TextOr(string key, string fallback)
    {
        string text = Localization.Get(key);
        return text == key ? fallback : text;
    }

    /// <summary>
    /// Raised when the stored file could not be read, with the key its text was kept under. The shell tells
    /// the player in a dialog.
    /// </summary>
    public static event Action<string>? CorruptFileFound;

    // A file of another layout may lack members or hold nulls; give every member a usable value.
    internal void FillMissing()
    {
        UserName ??= "Guest";
        UserUUID ??= "";
        LastSaveTime ??= "";
        LastSelectChapterID ??= "";
        SongRecords ??= new();
        MarkRecords ??= new();
        ImmerseProgresses ??= new();
        Agreements ??= new();
        ChapterSelectPreferences ??= new();
        SongRecords.RemoveAll(static r => r == null);
        MarkRecords.RemoveAll(static r => r == null);
        ImmerseProgresses.RemoveAll(static r => r == null);
        Agreements.RemoveAll(static r => r == null);
        ChapterSelectPreferences.RemoveAll(static r => r == null);
        foreach (SongRecord r in SongRecords)
        {
            r.BeatmapID ??= "";
            r.AchievedStatus ??= new();
        }
        foreach (MarkRecord r in MarkRecords) r.MarkName ??= "";
        foreach (ImmerseProgress r in ImmerseProgresses) r.Tag ??= "";
        foreach (AgreementRecord r in Agreements)
        {
            r.ID ??= "";
            r.AcceptTime ??= "";
            r.AgreementUpdateTime ??= "";
        }
        foreach (ChapterSelectPreference r in ChapterSelectPreferences)
        {
            r.ChapterID ??= "";
            r.LastSelectSongID ??= "";
            r.LastSelectDifficulty ??= "";
        }
    }

    private static string NewUuid() => Guid.NewGuid().ToString("D");

    private static string Now() => Time.Clock.WallClock.ToString(SaveTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Forget the loaded file, as at process start. For tests.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        saveBlocked = false;
        unsaved = false;
        lastAttempt = double.NegativeInfinity;
        CorruptFileFound = null;
        SaveFailed = null;
    }
}

/// <summary>The player file's JSON form: fields in order, enumerations as numbers, texts unescaped.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PlayerFile))]
[JsonSerializable(typeof(TapTapArchiveData))]
internal sealed partial class PlayerFileJson : JsonSerializerContext
{
    // Chinese in the save time and names stays readable; nothing here is embedded in HTML.
    public static readonly PlayerFileJson Context = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });
}
