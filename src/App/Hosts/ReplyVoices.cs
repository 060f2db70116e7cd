/*
 * Supplies spoken lines as audio file paths, either recorded or made on demand. The constructor
 * reads the index of recordings and checks once whether both speech tools are on the PATH; if not,
 * SynthesiseAsync gives null at once. Otherwise Synthesise looks for an MP3 of the same text in a
 * temporary folder, and on a miss runs the two tools in turn and moves the finished file into
 * place. A failing tool or an IO error gives null.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace App.Hosts;

/// <summary>
/// The demo teacher's voice: recorded lines from assets/Audio/Replies (listed in lines.tsv), and new lines spoken
/// with espeak-ng and encoded with lame into a temporary folder when both tools are installed.
/// </summary>
public sealed class ReplyVoices
{
    public sealed record Line(string Name, string Text, string Path);

    private readonly Log _log;
    /// <summary>
    /// Kept between runs and shared by processes, hence the process id in the working file names
    /// below.
    /// </summary>
    private readonly string _cache = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vh-replies");
    private readonly bool _canSynthesise;

    public IReadOnlyList<Line> Recorded { get; }

    public ReplyVoices(string? folder, Log log)
    {
        _log = log;
        Recorded = folder is null ? [] : ReadIndex(folder);
        if (Recorded.Count == 0) log.Warning("demo host: no recorded teacher lines found");
        _canSynthesise = OnPath("espeak-ng") && OnPath("lame");
    }

    /// <summary>
    /// Case-sensitive match on the file name without extension; null when there is none, the first
    /// one when names repeat.
    /// </summary>
    public Line? Named(string name) => Recorded.FirstOrDefault(l => l.Name == name);

    /// <summary>Speaks a new text into an MP3 on a worker thread; null when the tools are missing or fail.</summary>
    public Task<string?> SynthesiseAsync(string text) => !_canSynthesise ? Task.FromResult<string?>(null) : Task.Run(() => Synthesise(text));

    private string? Synthesise(string text)
    {
        // The file name depends on the text alone, so the same text finds its earlier MP3.
        string stem = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
        string mp3 = System.IO.Path.Combine(_cache, stem + ".mp3");
        if (File.Exists(mp3)) return mp3;
        try
        {
            Directory.CreateDirectory(_cache);
            string wav = System.IO.Path.Combine(_cache, stem + "." + Environment.ProcessId + ".wav");
            string partial = mp3 + "." + Environment.ProcessId;
            // lame reads the WAV, so it runs only if espeak-ng exited with 0.
            bool ok = Run("espeak-ng", "-v", "en-us+f3", "-s", "145", "-p", "55", "-w", wav, text)
                      && Run("lame", "--quiet", "-m", "m", "-b", "32", "--resample", "22.05", wav, partial);
            File.Delete(wav);
            if (!ok) return null;
            // Moving last means a file named .mp3 is a finished one, which the File.Exists check
            // above relies on; overwrite covers another process that got there first.
            File.Move(partial, mp3, overwrite: true);
            return mp3;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            _log.Warning("demo host: speech synthesis failed: " + e.Message);
            return null;
        }
    }

    private static bool Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument, so spaces and quotes in the text need no
        // escaping.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        return p.WaitForExit(20000) && p.ExitCode == 0;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(System.IO.Path.Combine(dir, tool)));

    private List<Line> ReadIndex(string folder)
    {
        string index = System.IO.Path.Combine(folder, "lines.tsv");
        if (!File.Exists(index)) return [];
        var lines = new List<Line>();
        foreach (var row in File.ReadAllLines(index))
        {
            var cells = row.Split('\t');
            // A row needs a file and a text: hello.mp3, tab, Hi there gives the Name hello,
            // provided the file exists.
            if (cells.Length < 2) continue;
            string path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, cells[0]));
            if (File.Exists(path)) lines.Add(new Line(System.IO.Path.GetFileNameWithoutExtension(cells[0]), cells[1], path));
        }
        return lines;
    }
}
