using System.Collections.Concurrent;

namespace Tavren.Runtime.Video;

/// <summary>
/// Plays a video file: its sound through a <see cref="MusicPlayer"/> on the same object, its pictures decoded
/// on a thread of their own a few frames ahead and shown on <see cref="Texture"/>. The picture follows the
/// sound: each frame shows the picture of the sound's position, frames that come too late are dropped, and a
/// decoder that falls far behind skips ahead to the next key frame. The sound never waits for the picture.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Decoded pictures waiting to be shown; a fraction of a second at the usual rates.</summary>
    public const int QueueLength = 4;

    private VideoFile? file;
    private MusicPlayer? music;
    private Thread? thread;
    private volatile bool stopping;
    private volatile int wanted;
    private volatile string? decodeError;
    private readonly ConcurrentQueue<(int index, byte[] rgba)> ready = new();
    private readonly ConcurrentBag<byte[]> free = new();
    private SemaphoreSlim? freeCount;
    private bool started;
    private double startedAt;
    private bool finished;
    private readonly VideoClock clock = new();

    /// <summary>The picture; made with the first frame shown.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Raised once, when the sound and the picture have both ended, or when the video cannot go on.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public VideoFile? File => file;

    /// <summary>Index of the frame on <see cref="Texture"/>; −1 before the first.</summary>
    public int ShownFrame { get; private set; } = -1;

    /// <summary>Frames decoded but dropped because the sound was already past them, and frames skipped by the decoder.</summary>
    public int DroppedFrames => dropped + skipped;

    private int dropped;
    private volatile int skipped;

    /// <summary>The sound's position (smoothed between the output's reports), which the picture follows.</summary>
    public double Time => clock.Value;

    /// <summary>What stopped the video early (a damaged frame), or null.</summary>
    public string? Error { get; private set; }

    public bool IsPlaying => started && !finished;

    /// <summary>The last frame the decoder has finished (−1: none yet); it runs up to <see cref="QueueLength"/> ahead of the picture.</summary>
    public int DecodedUpTo => decodedUpTo;

    private volatile int decodedUpTo = -1;

    /// <summary>Seconds the last <see cref="Texture"/> upload took on the main thread.</summary>
    public double LastUploadSeconds { get; private set; }

    /// <summary>
    /// Opens a checked video file and starts it. Throws <see cref="InvalidDataException"/> (file or sound
    /// damaged) or an I/O exception; then nothing plays.
    /// </summary>
    public void Play(string path)
    {
        VideoFile f = VideoFile.Open(path);
        AudioClip clip;
        if (f.AudioBytes > 0)
        {
            QoaDecoder.Sound sound;
            try
            {
                sound = QoaDecoder.Decode(f.Audio);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"video {System.IO.Path.GetFileName(path)}: {e.Message}", e);
            }
            clip = AudioClip.FromSamples(System.IO.Path.GetFileNameWithoutExtension(path), sound.Interleaved, sound.Channels, sound.SampleRate);
        }
        else clip = AudioClip.Silence(System.IO.Path.GetFileNameWithoutExtension(path), f.Duration);
        Play(f, clip);
    }

    /// <summary>Starts an opened video with the given sound (a silent clip keeps time on the game's clock).</summary>
    public void Play(VideoFile video, AudioClip sound)
    {
        if (started) throw new InvalidOperationException("this player has already played a video");
        file = video;
        music = GameObject.GetComponent<MusicPlayer>() ?? GameObject.AddComponent<MusicPlayer>();
        music.Clip = sound;
        int bytes = video.Width * video.Height * 4;
        freeCount = new SemaphoreSlim(QueueLength);
        for (int i = 0; i < QueueLength; i++) free.Add(new byte[bytes]);
        thread = new Thread(Decode) { IsBackground = true, Name = "video decoder" };
        started = true;
        thread.Start();
        music.Play();
        startedAt = Time0();
        clock.Reset(startedAt);
    }

    private double Time0() => Runtime.Time.RealtimeDouble;

    /// <summary>Volume of the video's sound, 0 … 1.</summary>
    public float Volume
    {
        get => music?.Volume ?? 1f;
        set
        {
            if (music != null) music.Volume = value;
        }
    }

    /// <summary>Ends the video now (skipped by the player), raising <see cref="LoopPointReached"/>.</summary>
    public void Stop()
    {
        if (!started || finished) return;
        Finish();
    }

    protected internal override void Update()
    {
        if (!started || finished || file == null || music == null) return;
        string? error = decodeError;
        if (error != null)
        {
            Error = error;
            Log.Warning("video stopped: " + error);
            Finish();
            return;
        }
        bool playing = music.IsPlaying;
        double t = clock.Sample(Time0(), music.Time, playing);
        int target = FrameAt(t);
        wanted = target;
        (int index, byte[] rgba) show = (-1, null!);
        while (ready.TryPeek(out var head) && head.index <= target)
        {
            ready.TryDequeue(out head);
            if (show.index >= 0)
            {
                dropped++;
                Release(show.rgba);
            }
            show = head;
        }
        if (show.index >= 0)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (Texture == null || Texture.IsDisposed) Texture = Texture2D.FromPixels("video", file.Width, file.Height, show.rgba);
            else Texture.SetPixels(0, 0, file.Width, file.Height, show.rgba);
            LastUploadSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
            ShownFrame = show.index;
            Release(show.rgba);
        }
        // The end: the sound has run out (it stops by itself) and the last picture's time has come. A sound that
        // never started (or stalled for good) does not hold the player here past the video's own length.
        if (!playing && (t >= file.Duration - 0.5 / file.Fps || music.Length <= 0f || t >= music.Length - 0.05
                         || Time0() - startedAt > Math.Max(file.Duration, music.Length) + 2))
            Finish();
    }

    /// <summary>The frame to show at sound position <paramref name="seconds"/>.</summary>
    public int FrameAt(double seconds) => file == null ? -1 : Math.Clamp((int)Math.Floor(seconds * file.Fps + 1e-6), 0, file.FrameCount - 1);

    private void Release(byte[] rgba)
    {
        free.Add(rgba);
        freeCount?.Release();
    }

    private void Finish()
    {
        finished = true;
        stopping = true;
        music?.Stop();
        LoopPointReached?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        stopping = true;
        thread?.Join(1000);
        Texture?.Dispose();
        Texture = null;
    }

    private void Decode()
    {
        VideoFile f = file!;
        var decoder = new VideoDecoder(f);
        try
        {
            while (!stopping && decoder.Next < f.FrameCount)
            {
                // Far behind the sound: jump to the latest key frame the sound has reached.
                int want = wanted;
                if (want > decoder.Next + 1)
                {
                    int k = want;
                    while (k > decoder.Next && !f.IsKey(k)) k--;
                    if (k > decoder.Next)
                    {
                        skipped += k - decoder.Next;
                        decoder.Seek(k);
                    }
                }
                if (!freeCount!.Wait(50)) continue;
                if (!free.TryTake(out byte[]? buffer))
                {
                    freeCount.Release();
                    continue;
                }
                int index = decoder.Next;
                decoder.DecodeNext(buffer);
                ready.Enqueue((index, buffer));
                decodedUpTo = index;
            }
        }
        catch (InvalidDataException e)
        {
            decodeError = e.Message;
        }
    }

    /// <summary>
    /// The sound's position between the output's coarse reports: it runs on the stopwatch from the last
    /// report, is pulled gently towards each new report, and jumps to it when they are far apart.
    /// </summary>
    internal sealed class VideoClock
    {
        private double baseValue, baseNow, lastReport = double.NaN;

        public double Value { get; private set; }

        public void Reset(double now)
        {
            baseValue = 0;
            baseNow = now;
            lastReport = double.NaN;
            Value = 0;
        }

        public double Sample(double now, double reported, bool playing)
        {
            if (!playing)
            {
                // Stopped or paused: the report is all there is (a stopped stream reports 0, so keep the last value).
                if (reported > 0) baseValue = reported;
                else baseValue = Value;
                baseNow = now;
                return Value = baseValue;
            }
            double predicted = baseValue + (now - baseNow);
            if (reported != lastReport)
            {
                lastReport = reported;
                double error = reported - predicted;
                if (Math.Abs(error) > 0.1)
                {
                    baseValue = reported;
                    baseNow = now;
                    predicted = reported;
                }
                else
                {
                    baseValue += error * 0.1;
                    predicted += error * 0.1;
                }
            }
            return Value = Math.Max(0, predicted);
        }
    }
}
