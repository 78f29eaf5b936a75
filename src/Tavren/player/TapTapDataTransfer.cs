using System.Globalization;
using System.Text.Json;
using Rpc;
using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// The cloud save part of the settings, in mainland China only (elsewhere it removes itself): log in to the
/// save service, upload the local progress (player file and settings) as the account's one cloud save, or
/// download the cloud save, compare it with the local one and take it over. One operation at a time
/// (<see cref="Disable"/>); every operation ends with the loading panel hidden, however it ends.
/// </summary>
/// <remarks>
/// Conflict rule: a device uploads only over the cloud save it last uploaded or downloaded ("LastTapTapData"),
/// so a fresh device never overwrites an account's progress unseen. An upload creates the new save before it
/// deletes the older ones, so a failure halfway leaves the old save in place.
/// </remarks>
public sealed class TapTapDataTransfer : Component
{
    public const string NoConnection = "无法连接，请检查网络。";
    public const string LoadingLogin = "加载中";
    public const string LoadingDownload = "继承存档中";
    public const string LoadingUpload = "上传存档中";
    public const string DownloadTitle = "继承存档";
    public const string NoCloudSave = "当前登录的账号没有上传任何存档，请打开 Tavren 1.6 及以上的 版本，在设置中上传存档。";
    public const string DownloadFailed = "存档下载失败，请检查网络。";
    public const string ConfirmText = "点击确定后，将继承云端存档，覆盖本地的存档。";
    public const string DoneText = "存档继承完毕！按下确定后，游戏将自动退出，重新启动游戏即可。";
    public const string UploadFailedTitle = "存档上传失败";
    public const string ConflictText = "当前的设备存档 与 云端存档 存在冲突，无法自动上传。请在 “继承存档” 按钮中选择需要保留的存档后，再手动上传存档。";
    public const string UploadedTitle = "存档已上传";
    public const string UploadedText = "云端存档已被您的当前存档覆盖，您可以在其他设备和未来的新版本中继承云端存档。";
    public const string StatusNotice = "未来的版本可能无法读取当前版本的存档，请及时上传存档，以便在新版本中继承游戏进度。";
    public const string LastUploadLine = "\n<b>最后一次上传的存档：{0:yyyy年MM月dd日 HH:mm:ss}</b>";
    public const string NothingUploadedLine = "\n<b>当前未上传任何存档。</b>";

    public const string SaveFileName = "save.json";
    public const string CoverFileName = "cover.png";

    /// <summary>The download of a cloud save's game file: plain GET, this long at most, no redirects.</summary>
    public const int DownloadTimeoutSeconds = 10;

    public GameObject Checking = null!;
    public GameObject Login = null!;
    public GameObject HasLogin = null!;
    public GameObject SavePanel = null!;
    public GameObject LoadingPanel = null!;
    public Text LoadingText = null!;
    public Text TipText = null!;
    public Text CheckBtn = null!;
    public Text UploadBtn = null!;
    public Text DownloadBtn = null!;
    public PlayerFilePreview LocalPreview = null!;
    public PlayerFilePreview CloudPreview = null!;

    /// <summary>Shown while a login waits for the player's approval; its text holds the code. May be none.</summary>
    public GameObject? CodePanel;
    public Text? CodeText;

    /// <summary>An operation is running; further actions are ignored.</summary>
    public bool Disable;

    /// <summary>The archive downloaded last.</summary>
    public TapTapArchiveData? cloud;

    /// <summary>Raised when an operation has ended (tests wait for it).</summary>
    public event Action? OperationEnded;

    /// <summary>Quits the game after a take-over; tests put their own here.</summary>
    public static Action Quit = Engine.Quit;

    private static TaptapToolkits Toolkits => TaptapToolkits.Instance;

    /// <summary>
    /// Called after every recorded play. Uploads happen only when the player asks for one, so this transfers
    /// nothing: the result screen stays free of network waits and failures.
    /// </summary>
    public static void TryUploadData()
    {
    }

    protected override void Start()
    {
        if (!Localization.IsChinaMainland)
        {
            // The comparison panel may sit elsewhere in the scene (over everything); it goes too.
            if (SavePanel != null && !IsUnder(SavePanel.Transform, Transform)) GameObject.Destroy(SavePanel);
            GameObject.Destroy(GameObject);
            return;
        }
        _ = CheckLogin();
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p != null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    private async Task CheckLogin()
    {
        try
        {
            bool signedIn = await Toolkits.IsLogin();
            if (IsDestroyed) return;
            if (signedIn) await RefreshStatus();
            Checking.SetActive(false);
            (signedIn ? HasLogin : Login).SetActive(true);
        }
        catch (Exception e) when (IsServiceFailure(e))
        {
            Report("check", e);
            if (!IsDestroyed) CheckBtn.Value = NoConnection;
        }
        finally
        {
            OperationEnded?.Invoke();
        }
    }

    /// <summary>The status text: a notice and when the cloud save was uploaded.</summary>
    private async Task RefreshStatus()
    {
        List<TaptapToolkits.CloudSave> saves = await Toolkits.ListSaves();
        if (IsDestroyed) return;
        TipText.Value = saves.Count > 0
            ? StatusNotice + string.Format(CultureInfo.InvariantCulture, LastUploadLine, saves[0].ModifiedAt.ToLocalTime().DateTime)
            : StatusNotice + NothingUploadedLine;
    }

    public void TapTapLogin()
    {
        if (Disable) return;
        _ = RunLogin();
    }

    private async Task RunLogin()
    {
        Begin(LoadingLogin);
        TaptapToolkits toolkits = Toolkits;
        toolkits.LoginCodeShown += ShowCode;
        try
        {
            if (await toolkits.Login() && !IsDestroyed)
            {
                HasLogin.SetActive(true);
                Login.SetActive(false);
                await RefreshStatus();
            }
        }
        catch (Exception e) when (IsServiceFailure(e))
        {
            Report("login", e);
            if (!IsDestroyed)
            {
                CheckBtn.Value = NoConnection;
                Checking.SetActive(true);
                Login.SetActive(false);
            }
        }
        finally
        {
            toolkits.LoginCodeShown -= ShowCode;
            End();
        }
    }

    private void ShowCode(TaptapToolkits.LoginCode code)
    {
        if (IsDestroyed || CodePanel == null) return;
        if (CodeText != null) CodeText.Value = code.UserCode;
        CodePanel.SetActive(true);
    }

    /// <summary>Gives up a login that waits for the player (the code panel's cancel button).</summary>
    public void CancelLogin() => Toolkits.CancelLogin();

    /// <summary>Opens the approval page again (the code panel's button).</summary>
    public void OpenLoginPage() => Toolkits.ReopenApprovalPage();

    public void TapTapLogout()
    {
        _ = Toolkits.Logout();
        HasLogin.SetActive(false);
        Login.SetActive(true);
    }

    public void DownloadData()
    {
        if (Disable) return;
        _ = RunDownload();
    }

    private async Task RunDownload()
    {
        Begin(LoadingDownload);
        try
        {
            List<TaptapToolkits.CloudSave> saves = await Toolkits.ListSaves();
            if (saves.Count == 0)
            {
                Dialogs.Show(DownloadTitle, "", NoCloudSave);
                return;
            }
            TaptapToolkits.CloudSave first = saves[0];
            // From here on this device has seen the cloud save: it may upload over it, even if it keeps its own.
            Settings.LastTapTapData = first.ObjectId;
            HttpWrapper download = new HttpRequestBuilder(first.GameFileUrl).Get().SetTimeout(DownloadTimeoutSeconds).SetRedirectLimit(0).Build();
            await download.ExecuteAsync();
            if (IsDestroyed) return;
            if (!download.Succeed)
            {
                TaptapToolkits.ServiceLog(LogType.Warning, $"download: {download.ResponseCode} {download.Error}");
                Dialogs.Show(DownloadTitle, "", DownloadFailed);
                return;
            }
            TapTapArchiveData archive;
            try
            {
                archive = TapTapArchiveData.FromJson(download.Text);
            }
            catch (JsonException e)
            {
                // Not an archive this build can read: nothing local is touched.
                Report("download", e);
                Dialogs.Show(DownloadTitle, "", DownloadFailed);
                return;
            }
            cloud = archive;
            LocalPreview.UpdateAppearance(PlayerFile.Instance);
            CloudPreview.UpdateAppearance(archive.PlayerFile);
            SavePanel.SetActive(true);
        }
        catch (Exception e) when (IsServiceFailure(e))
        {
            Report("download", e);
            if (IsDestroyed) return;
            Dialogs.Show(DownloadTitle, "", DownloadFailed);
            SignedOutIf(e);
        }
        finally
        {
            End();
        }
    }

    public void CancelSync() => SavePanel.SetActive(false);

    public void ConfirmSync()
    {
        TapTapArchiveData? archive = cloud;
        if (archive == null) return;
        Dialogs.Show(DownloadTitle, "", ConfirmText, () =>
        {
            PlayerFile.Replace(archive.PlayerFile);
            archive.Settings.Apply();
            // Every part of the game starts again from the new data.
            Dialogs.Show(DownloadTitle, "", DoneText, static () => Quit());
        });
    }

    public void UploadData()
    {
        if (Disable) return;
        _ = RunUpload();
    }

    private async Task RunUpload()
    {
        Begin(LoadingUpload);
        string saveFile = DataFolder.Combine(SaveFileName);
        try
        {
            List<TaptapToolkits.CloudSave> saves = await Toolkits.ListSaves();
            if (saves.Count > 0 && saves[0].ObjectId != Settings.LastTapTapData)
            {
                Dialogs.Show(UploadFailedTitle, "", ConflictText);
                return;
            }
            string cover = DataFolder.Combine(CoverFileName);
            EnsureCover(cover);
            File.WriteAllText(saveFile, TapTapArchiveData.Capture().ToJson());

            string version = ApplicationVersion.Version ?? "";
            var record = new TaptapToolkits.SaveRecord(version, "Game version " + version, DateTimeOffset.Now, 0, 100);
            TaptapToolkits.CloudSave created = await Toolkits.CreateSave(record, cover, saveFile);
            // The new save is the one this device knows from now on, even if an old one outlives the clean-up.
            Settings.LastTapTapData = created.ObjectId;
            Settings.UploadedTapTapData = 1;
            for (int i = 0; i < saves.Count; i++)
            {
                if (saves[i].ObjectId == created.ObjectId) continue;
                try
                {
                    await Toolkits.DeleteSave(saves[i]);
                }
                catch (Exception e) when (IsServiceFailure(e))
                {
                    // The new save is in place and listed first; the next upload removes what is left.
                    Report("delete old save", e);
                }
            }
            File.Delete(saveFile);
            if (IsDestroyed) return;
            await RefreshStatus();
            Dialogs.Show(UploadedTitle, "", UploadedText);
            Settings.UploadedTapTapData = 1;
            Settings.LastTapTapData = created.ObjectId;
        }
        catch (Exception e) when (IsServiceFailure(e))
        {
            Report("upload", e);
            if (IsDestroyed) return;
            Dialogs.Show(UploadFailedTitle, "", NoConnection);
            SignedOutIf(e);
        }
        finally
        {
            End();
        }
    }

    /// <summary>A sign-in that ran out or was revoked elsewhere: the screen offers the login again.</summary>
    private void SignedOutIf(Exception e)
    {
        if (e is not CloudServiceException { Code: 401 }) return;
        HasLogin.SetActive(false);
        Login.SetActive(true);
    }

    /// <summary>Writes a 1×1 placeholder cover if there is none yet; it stays for the next uploads.</summary>
    private static void EnsureCover(string path)
    {
        if (File.Exists(path)) return;
        File.WriteAllBytes(path, OnePixelPng(0x4C, 0xBF, 0xFF, 0xFF));
    }

    /// <summary>A 1×1 RGBA picture as PNG: signature, header, one filtered row deflated, end.</summary>
    internal static byte[] OnePixelPng(byte r, byte g, byte b, byte a)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width 1, height 1, 8 bits per sample, colour type 6 (RGBA), deflate, adaptive filters, no interlace.
        Chunk(png, "IHDR", [0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0]);
        using (var raw = new MemoryStream())
        {
            using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
                z.Write([0, r, g, b, a]);
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        for (int i = 0; i < data.Length; i++)
        {
            crc ^= data[i];
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    private void Begin(string loadingText)
    {
        Disable = true;
        LoadingText.Value = loadingText;
        LoadingPanel.SetActive(true);
    }

    private void End()
    {
        if (!IsDestroyed)
        {
            LoadingPanel.SetActive(false);
            CodePanel?.SetActive(false);
        }
        Disable = false;
        OperationEnded?.Invoke();
    }

    private static bool IsServiceFailure(Exception e) =>
        e is HttpRequestException or CloudServiceException or InvalidOperationException or IOException or JsonException
            or UnauthorizedAccessException or TaskCanceledException;

    private static void Report(string what, Exception e) => TaptapToolkits.ServiceLog(LogType.Warning, what + ": " + e.GetType().Name + " " + e.Message);
}
