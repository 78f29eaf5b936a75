using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavren.Runtime;

/// <summary>
/// A one-pole low-pass on a music stream, run by the mixer on its own thread. The mixer hands a processor
/// only the samples (stereo floats in its mixing format), no state of ours, so each filtered stream gets
/// one of a few fixed entry points with its own slot of filter memory.
/// </summary>
internal static unsafe class LowPassFilter
{
    public const int Slots = 8;

    private const float CutOffHz = 800f;

    // The mixer does not tell us its rate. Common devices run at 44.1 or 48 kHz; the cut-off moves by less
    // than a tenth between the two, which nobody hears in a filter this gentle.
    private const float AssumedRateHz = 48000f;

    private static readonly float alpha = 1f - MathF.Exp(-2f * MathF.PI * CutOffHz / AssumedRateHz);
    private static readonly float[] memory = new float[Slots * 2];
    private static readonly bool[] taken = new bool[Slots];

    /// <summary>Starts filtering the stream and returns its slot, or −1 (unfiltered) when all slots are taken.</summary>
    public static int Attach(AudioStream stream)
    {
        for (int slot = 0; slot < Slots; slot++)
        {
            if (taken[slot]) continue;
            taken[slot] = true;
            memory[slot * 2] = memory[slot * 2 + 1] = 0f;
            Raylib.AttachAudioStreamProcessor(stream, EntryPoint(slot));
            return slot;
        }
        Log.Warning($"audio: more than {Slots} low-pass filters at once; this one plays unfiltered");
        return -1;
    }

    public static void Detach(AudioStream stream, int slot)
    {
        Raylib.DetachAudioStreamProcessor(stream, EntryPoint(slot));
        taken[slot] = false;
    }

    private static delegate* unmanaged[Cdecl]<void*, uint, void> EntryPoint(int slot) => slot switch
    {
        0 => &Slot0,
        1 => &Slot1,
        2 => &Slot2,
        3 => &Slot3,
        4 => &Slot4,
        5 => &Slot5,
        6 => &Slot6,
        7 => &Slot7,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Slot0(void* samples, uint frames) => Run(0, (float*)samples, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Slot1(void* samples, uint frames) => Run(1, (float*)samples, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Slot2(void* samples, uint frames) => Run(2, (float*)samples, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Slot3(void* samples, uint frames) => Run(3, (float*)samples, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Slot4(void* samples, uint frames) => Run(4, (float*)samples, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Slot5(void* samples, uint frames) => Run(5, (float*)samples, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Slot6(void* samples, uint frames) => Run(6, (float*)samples, frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Slot7(void* samples, uint frames) => Run(7, (float*)samples, frames);

    /// <summary>y += α (x − y) per channel; the memory carries over from one buffer to the next.</summary>
    private static void Run(int slot, float* samples, uint frames)
    {
        float left = memory[slot * 2];
        float right = memory[slot * 2 + 1];
        float a = alpha;
        for (uint i = 0; i < frames; i++)
        {
            float* frame = samples + i * 2;
            left += a * (frame[0] - left);
            right += a * (frame[1] - right);
            frame[0] = left;
            frame[1] = right;
        }
        memory[slot * 2] = left;
        memory[slot * 2 + 1] = right;
    }
}
