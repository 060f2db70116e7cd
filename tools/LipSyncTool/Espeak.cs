/*
 * Drives the native espeak-ng library to turn one sentence into samples and the phonemes spoken in
 * them. The constructor initialises the library and registers OnSynth; each Speak call then sets
 * voice and parameters, empties the two buffers and starts synthesis, during which the library
 * calls OnSynth to fill them block by block. The buffers and the library's own state are shared
 * between calls, so calls to Speak must not overlap.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace LipSyncTool;

/// <summary>espeak-ng through its library, for phoneme start times exact to the millisecond.</summary>
sealed unsafe class Espeak
{
    const string Lib = "libespeak-ng.so.1";
    const int OutputSynchronous = 2, InitPhonemeEvents = 0x0001, InitDontExit = 0x8000;
    const int EventListTerminated = 0, EventPhoneme = 7;
    const int ParamRate = 1, ParamPitch = 3, ParamRange = 4;
    const uint CharsUtf8 = 1;

    /// <summary>
    /// Must match the native event's field order and sizes, since OnSynth steps through an array of
    /// them by pointer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Event
    {
        public int Type;
        public uint UniqueIdentifier;
        public int TextPosition, Length, AudioPosition, Sample;
        public IntPtr UserData;
        public fixed byte Id[8];
    }

    delegate int SynthCallback(short* wav, int samples, Event* events);

    [DllImport(Lib)] static extern int espeak_Initialize(int output, int bufferMs, string? path, int options);
    [DllImport(Lib)] static extern void espeak_SetSynthCallback(SynthCallback callback);
    [DllImport(Lib)] static extern int espeak_SetVoiceByName([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Lib)] static extern int espeak_SetParameter(int parameter, int value, int relative);
    [DllImport(Lib)] static extern int espeak_Synth(byte* text, nuint size, uint position, int positionType, uint endPosition, uint flags, uint* id, IntPtr userData);
    [DllImport(Lib)] static extern int espeak_Synchronize();

    readonly SynthCallback _callback; // kept alive while native code holds it
    readonly List<short> _samples = new();
    readonly List<(int Ms, string Phoneme)> _events = new();

    public int SampleRate { get; }

    /// <param name="dataParent">The folder holding the espeak-ng-data to speak with; null for the installed one.</param>
    public Espeak(string? dataParent = null)
    {
        // The phoneme option makes the library report phoneme events; the don't-exit one makes it
        // return an error when its data is missing instead of ending the process.
        SampleRate = espeak_Initialize(OutputSynchronous, 0, dataParent, InitPhonemeEvents | InitDontExit);
        if (SampleRate <= 0) throw new InvalidOperationException("espeak-ng did not initialise");
        _callback = OnSynth;
        espeak_SetSynthCallback(_callback);
    }

    public (float[] Samples, List<(int Ms, string Phoneme)> Phonemes) Speak(string text, string voice, int rate, int pitch, int range)
    {
        if (espeak_SetVoiceByName(voice) != 0) throw new ArgumentException($"unknown voice {voice}");
        espeak_SetParameter(ParamRate, rate, 0);
        espeak_SetParameter(ParamPitch, pitch, 0);
        espeak_SetParameter(ParamRange, range, 0);
        _samples.Clear();
        _events.Clear();
        // The terminator is counted in the size passed on, and keeps the array non-empty, so the
        // pointer is not null even for empty text.
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes)
        {
            uint id;
            int err = espeak_Synth(p, (nuint)bytes.Length, 0, 1, 0, CharsUtf8, &id, IntPtr.Zero);
            if (err != 0) throw new InvalidOperationException($"espeak_Synth failed ({err})");
        }
        espeak_Synchronize();
        // Scales 16-bit samples to -1 up to just under 1: 16384 becomes 0.5.
        var samples = _samples.Select(s => s / 32768f).ToArray();
        // A copy, because the next call clears the buffer.
        return (samples, new List<(int, string)>(_events));
    }

    int OnSynth(short* wav, int count, Event* events)
    {
        for (int i = 0; i < count; i++) _samples.Add(wav[i]);
        for (var e = events; e->Type != EventListTerminated; e++)
        {
            if (e->Type != EventPhoneme) continue;
            var name = new StringBuilder();
            // A name that fills all 8 bytes has no terminator, so the count bounds the loop too.
            for (int i = 0; i < 8 && e->Id[i] > 0x20; i++) name.Append((char)e->Id[i]);
            _events.Add((e->AudioPosition, name.ToString()));
        }
        // Zero lets synthesis go on; 1 would stop it.
        return 0;
    }
}
