/*
 * Feeds the program one long generated input and judges it from outside, by exit code, standard
 * output, standard error, log file and saved settings. AudioPaths prepares the clips on disk,
 * Generate mixes messages from Call with directives from Directive, and the test runs the result
 * in a single process. AssertSpeechEvents then replays standard output as a small state machine.
 * One Random passes through the generators, so a seed and a list of paths fix the whole input, and
 * adding or reordering a draw changes what follows it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace App.Tests;

/// <summary>
/// A seeded stream of host messages, sloppy and hostile, through the real program on standard input: every inbound
/// method with bad arguments, bad audio paths of every kind, role switches and stops at random moments.
/// </summary>
public class GeneratedHostTests
{
    /// <summary>
    /// Goes in by the first message and again inside texts, as a role and as a method name, so the
    /// search of the outputs at the end covers several routes by which it could be printed.
    /// </summary>
    private const string Key = "FAKEKEYfake0123456789zz";
    private const int Messages = 10_000;

    /// <summary>
    /// Must equal the number of playable clips at the head of the array from AudioPaths, because
    /// Call draws from paths[0] to paths[GoodClips - 1] when it wants an item that can play.
    /// </summary>
    private const int GoodClips = 4;

    /// <summary>Audio paths: <see cref="GoodClips"/> good replies first, then every kind of bad path.</summary>
    private static string[] AudioPaths(string folder)
    {
        string replies = Path.Combine(Engine.Tests.TestWorld.RepoRoot, "assets", "Audio", "Replies");
        string fifo = Path.Combine(folder, "pipe.mp3");
        // Opening a pipe for reading blocks until something opens it for writing, and nothing here
        // does, so a program that simply opened this path would hang and run into the time limit
        // of ProgramProcess.
        using (var make = System.Diagnostics.Process.Start("mkfifo", [fifo])) make.WaitForExit();
        Assert.True(File.Exists(fifo));
        string huge = Path.Combine(folder, "huge.mp3");
        // SetLength gives the file its 200 MiB length without the test writing any content.
        using (var f = File.Create(huge)) f.SetLength(200L * 1024 * 1024);
        string empty = Path.Combine(folder, "empty.mp3");
        File.WriteAllBytes(empty, []);
        string text = Path.Combine(folder, "text.mp3");
        File.WriteAllText(text, "this is not audio\n");
        string noise = Path.Combine(folder, "noise.mp3");
        // The fixed seed keeps the noise the same in each run, whatever seed the messages use.
        var rng = new Random(3);
        var bytes = new byte[40_000];
        rng.NextBytes(bytes);
        File.WriteAllBytes(noise, bytes);
        string zeroLink = Path.Combine(folder, "zero.mp3");
        // Reading this link never reaches an end, while its name looks like an ordinary clip.
        File.CreateSymbolicLink(zeroLink, "/dev/zero");
        return
        [
            Path.Combine(replies, "hello.mp3"), Path.Combine(replies, "great.mp3"), Path.Combine(replies, "goodbye.mp3"),
            Path.Combine(replies, "wonderful.mp3"),
            fifo, huge, empty, text, noise, zeroLink, "/dev/zero", "/dev/urandom", folder, Path.Combine(folder, "missing.mp3"),
            "", "relative/clip.mp3", "/", "/proc/self/mem", new string('a', 5000), "/tmp/路径/音频.mp3", "/tmp/\u0001\u001b[31m.mp3",
        ];
    }

    /// <summary>
    /// Edges for number parsing: 2147483648 is one above the largest int, 1e309 is beyond the range
    /// of a double, 1e-320 is below its normal range, and "1,5" and "٣" depend on how culture and
    /// digits are treated.
    /// </summary>
    private static readonly string[] Numbers =
        ["0", "1", "-1", "50", "100", "101", "0.5", "1.5", "3", "-0", "NaN", "Infinity", "-Infinity", "1e309", "1e-320",
         "9999999999999999999", "0x10", "1,5", "٣", "", " ", "+7", "2147483648", "-2147483649", "1.7976931348623157E+308"];

    private static readonly string[] ShowTypes = ["-1", "0", "1"];

    private static readonly string[] Roles = ["sara", "EnglishTeacher", "Lily", "AI06", "", "nobody", "../sara", "Lily\t", "莉莉", Key];

    /// <summary>
    /// No text holds a real line break, since that would split one message into two; case 5 writes
    /// a backslash and a letter instead. Case 4 gives a million characters once in 50 draws, and
    /// otherwise fewer than 5,000.
    /// </summary>
    private static string Text(Random rng) => rng.Next(12) switch
    {
        0 => "",
        1 => "Hello, how are you today?",
        2 => "老师你好，今天天气怎么样？",
        3 => "ctrl \u0001\u0002\u0007\u001b[2J\u007f end",
        4 => new string('w', rng.Next(50) == 0 ? 1_000_000 : rng.Next(1, 5_000)),
        5 => "line\\nbreak\\ttab\\\\slash\\",
        6 => "my key is " + Key + " ok",
        7 => "\uD83D\uDE00 emoji \uFFFF \uFFFD \uFEFF marks",
        8 => "_|_|_|",
        9 => "{\"not\":\"json\"",
        10 => Numbers[rng.Next(Numbers.Length)],
        _ => "Word " + rng.Next(1000).ToString(CultureInfo.InvariantCulture),
    };

    private static string Theme(Random rng) => rng.Next(5) switch
    {
        0 => "{\"theme\":[{\"backgrounds\":[{\"url\":\"/dev/zero\",\"startTime\":\"0\",\"endTime\":\"24\"}],\"clothes\":[]}]}",
        1 => "{\"theme\":[{\"backgrounds\":[{\"url\":\"" + "/nope.png" + "\",\"startTime\":\"25:99\",\"endTime\":\"x\"}]}]}",
        2 => "[]",
        3 => "null",
        _ => Text(rng),
    };

    /// <summary>Role switches and stops are rarer than speech, so that some items also play to their end.</summary>
    private static string Call(Random rng, string[] paths) => rng.Next(40) switch
    {
        0 => "SetRecordingSuccess\t" + Text(rng),
        1 => "SetRecordingFail\t" + Text(rng),
        2 => "UserRecording\t" + Text(rng),
        3 or 4 => "HumanSpeakTalk\t" + Text(rng),
        5 or 6 or 7 => "HumanSpeakTalkByAudio\t" + Text(rng).Replace("|", "") + "|" + paths[rng.Next(paths.Length)]
                       + (rng.Next(8) == 0 ? "|extra" : ""),
        8 => "HumanSpeakTalkByAudio\t" + Text(rng),
        9 => "HumanSpeakTalkDone\t" + Text(rng),
        10 => "ScreenRecordSuccess\t" + paths[rng.Next(paths.Length)],
        11 => "ScreenRecordFail\t" + Text(rng),
        12 => "UpdateTitleDatas\t" + (rng.Next(2) == 0 ? "Food_apple_bread|Animals_cat" : Text(rng)),
        13 => "SetShowType\t" + (rng.Next(2) == 0 ? ShowTypes[rng.Next(ShowTypes.Length)] : Numbers[rng.Next(Numbers.Length)]),
        14 => "SetAzureInfo" + (rng.Next(3) == 0 ? " " : "\t") + Key + "_eastasia_" + Text(rng),
        15 => "SetSpecialAnimation\t" + (rng.Next(2) == 0 ? "EventHello" : Text(rng)),
        16 => "SetHumanID\t" + Roles[rng.Next(Roles.Length)],
        17 or >= 26 => "HumanSpeakTalkByAudio\tItem " + rng.Next(100) + "|" + paths[rng.Next(GoodClips)],
        18 => "SetHumanThemeData\t" + Theme(rng),
        19 => "SetGMModePermit" + (rng.Next(2) == 0 ? "" : "\t" + Text(rng)),
        20 => "StopSpeak" + (rng.Next(2) == 0 ? "" : "\t" + Text(rng)),
        21 => "HumanSpeakTalk\t" + Text(rng),
        22 => (rng.Next(2) == 0 ? "SetSmileValue\t" : "SetEyeBrowValue\t") + Numbers[rng.Next(Numbers.Length)],
        23 => "SetFrameRate\t" + Numbers[rng.Next(Numbers.Length)],
        24 => "SetCloth\t" + (rng.Next(2) == 0 ? "0" : Numbers[rng.Next(Numbers.Length)]),
        _ => rng.Next(3) switch
        {
            0 => "SetSpeechSpeed\t" + Numbers[rng.Next(Numbers.Length)],
            1 => "NoSuchMethod\t" + Text(rng),
            _ => Key + " as a method",
        },
    };

    /// <summary>
    /// Half of the draws fall to the last case, 1 to 7 frames, so time moves on in small steps
    /// between messages; case 2 may ask for 0 frames or for as many as 89.
    /// </summary>
    private static string Directive(Random rng) => rng.Next(10) switch
    {
        0 => "@pointer " + (rng.Next(2) == 0 ? "down" : "up") + " " + rng.Next(-50, 1200) + " " + rng.Next(-50, 2000),
        1 => "@clock " + rng.Next(24).ToString("00") + ":" + rng.Next(60).ToString("00") + ":00",
        2 => "@frames " + rng.Next(0, 90),
        3 => "@bogus directive",
        _ => "@frames " + rng.Next(1, 8),
    };

    private static string Generate(int seed, string[] paths)
    {
        // Each pass draws the kind first and then whatever Call or Directive needs, all from this
        // one generator.
        var rng = new Random(seed);
        // The byte order mark stands before the first method name, and the 150 frames give the
        // program time to start before the stream begins.
        var input = new StringBuilder("\uFEFFSetAzureInfo\t" + Key + "_eastasia_en-US-JennyNeural\n@frames 150\n");
        for (int i = 0; i < Messages; i++)
        {
            int kind = rng.Next(100);
            // Adds a line of 5 MiB before the messages with index 1999, 5999 and 9999, three in
            // all for 10,000 messages. It has its own line break, so the message after it stays
            // whole.
            if (i % 4000 == 1999) input.Append('L', 5 * 1024 * 1024).Append('\n');
            // About 70 of 100 lines are host messages and the rest are directives.
            input.Append(kind < 70 ? Call(rng, paths) : Directive(rng)).Append('\n');
        }
        // After all that, one more item is still spoken to its end.
        return input.Append("StopSpeak\n@frames 200\nHumanSpeakTalkByAudio\tFinal|" + paths[0] + "\n@frames 600\n@quit\n").ToString();
    }

    /// <summary>Every SpeakStart is closed by one SpeakDone or StopSpeak with its text before anything of a later
    /// item, and no speech of an old role is open when a switch is announced.</summary>
    private static void AssertSpeechEvents(string stdout)
    {
        // Holds the text of the item being spoken, or null between items. "SpeakStart A",
        // "StopSpeak A", "SpeakStart B" passes, while "SpeakStart A", "SpeakStart B" fails at the
        // second line.
        string? open = null;
        int number = 0, started = 0, done = 0;
        foreach (var line in stdout.Split('\n'))
        {
            number++;
            int tab = line.IndexOf('\t');
            if (tab < 0) continue;
            // Only the first tab separates, so a spoken text that has tabs of its own is compared
            // whole.
            string key = line[..tab], text = line[(tab + 1)..];
            switch (key)
            {
                case "SpeakStart":
                    Assert.True(open is null, "line " + number + ": SpeakStart while \"" + open + "\" is open");
                    open = text;
                    started++;
                    break;
                case "SpeakDone" or "StopSpeak":
                    // With nothing open the comparison is against null, so a stray or second
                    // closing event fails here too.
                    Assert.True(open == text, "line " + number + ": " + key + " \"" + text + "\" closes \"" + open + "\"");
                    open = null;
                    if (key == "SpeakDone") done++;
                    break;
                case "StartChangingHuman":
                    Assert.True(open is null, "line " + number + ": a switch is announced while \"" + open + "\" is open");
                    break;
            }
        }
        // Without this check, a run in which each item was cut off, or none was started, would
        // pass.
        Assert.True(done > 0, "of " + started + " items none was spoken to its end");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Ten_thousand_hostile_messages_leave_the_module_running_its_speech_events_closed_and_its_key_hidden(int seed)
    {
        string folder = Directory.CreateTempSubdirectory("vh-generated-").FullName;
        string settings = Path.Combine(folder, "settings");
        string logFile = Path.Combine(folder, "vh.log");
        string input = Generate(seed, AudioPaths(folder));

        // A hang shows as a TimeoutException from ProgramProcess, which kills the program after
        // two minutes.
        var r = ProgramProcess.Run(input, "--headless", "--host", "stdio", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--settings", settings, "--log", logFile);

        // Shows at most the last 4,000 characters of standard error, or all of it when it is
        // shorter.
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + "\n" + r.Stderr[^Math.Min(r.Stderr.Length, 4000)..]);
        // Looks for the traces of an exception that was caught and printed, which the exit code
        // alone would not reveal.
        Assert.DoesNotContain(r.Stderr.Split('\n'), l => l.Contains("Exception") || l.TrimStart().StartsWith("at "));
        foreach (var output in new[] { r.Stdout, r.Stderr, File.ReadAllText(logFile) })
            Assert.DoesNotContain(Key, output);
        // Host texts full of control characters reach a person's console and the log file escaped, one line each.
        foreach (var line in r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Concat(File.ReadAllLines(logFile)))
            Assert.Matches(@"^(info|warning|error)\t[^\x00-\x1f\x7f-\x9f]*$", line);
        AssertSpeechEvents(r.Stdout);
        // AssertSpeechEvents accepts output that ends with an item still open; this pins the end,
        // and shows that the program still speaks after the whole stream.
        Assert.EndsWith("SpeakStart\tFinal\nSpeakDone\tFinal\n", r.Stdout);
        // Reading into int values also requires that each entry of the settings file is a whole
        // number, so a NaN or a text saved there would fail.
        var saved = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(settings, "settings.json")))!;
        Assert.InRange(saved["RoleIndex"], 0, 2);
    }
}
