/*
 * Two probes share the helpers here, and both print tables for a person to read. Fuzz records
 * source replays with Record, lets Mutate make one file per case, plays the files through
 * InProcess and, given an executable, a sample through AsProcess, then hands the outcomes to
 * Report. Whether a case counts as edited is settled by comparing ContentOf before and after the
 * mutation, not by its kind. One seeded Random feeds the mutations and then the sampling, so a
 * draw added anywhere shifts the cases after it. Kill uses real processes on one shared profile
 * and looks at the replays folder after each kill and again after a run that is left to finish.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using TankArena.Hosting;
using TankArena.Platform.Replay;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using TankArena.Tests.Support;

namespace TankArena.Bench;

/// <summary>
/// Attacks the replay reader with files made from real recordings, and the replay store with kill -9s.
/// <c>replay-fuzz</c>: a few thousand damaged and hostile replays (byte flips and cuts, flips and cuts inside the
/// deflated body, damaged drive entries, hostile counts and values, edited headers and check lists, each with its
/// checksum made anew where the kind says so), every one played with <c>--headless --replay F --summary</c> in this
/// process, and a sample as real processes of the executable (--exe): exit codes, crashes, runs over 20 s, and
/// edited replays accepted, by kind. <c>replay-kill</c>: headless runs of short matches killed at random moments
/// while they save replays, then the folder checked: every kept replay loads, the temporary files of unfinished
/// saves go at the next run, the cap holds.
/// </summary>
internal static class ReplayFuzz
{
    /// <summary>
    /// The messages and table headings spell out 20 s as text, so they have to change along with
    /// this value.
    /// </summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Summary is the line printed while recording, and accepted files are compared with it. Parts
    /// must stay as parsed, because Difference reads it after the cases have run; Mutate therefore
    /// edits a parse of its own.
    /// </summary>
    private sealed record Source(byte[] Bytes, string Summary, ReplayBytes Parts, string Content);

    /// <summary>
    /// Index is negative for controls and counts from 0 for mutated files, which keeps it unique
    /// over both. Source is a position in the list of sources.
    /// </summary>
    private sealed record Case(int Index, string Kind, int Source, byte[] Bytes, bool Edited);

    /// <summary>
    /// In this process a crash or a hang has Code -1 and an empty Output. A real process keeps the
    /// exit code the system gave it, even after being killed, so the two flags must be read along
    /// with Code.
    /// </summary>
    private sealed record Outcome(int Code, bool Crashed, bool Hung, double Ms, string Output, string Error);

    public static int Fuzz(Probes.ProbeOptions options)
    {
        int cases = options.Int("--cases", 3000);
        int processes = options.Int("--processes", 300);
        string? exe = options.String("--exe");
        // The same seed over the same recordings makes the same cases, so an odd case can be made
        // again.
        var random = new Random(options.Int("--seed", 1));
        var work = Directory.CreateTempSubdirectory("tankarena-replay-fuzz-");
        Console.WriteLine($"replay-fuzz: recording the sources in {work.FullName}");
        var sources = Record(Path.Combine(work.FullName, "recorded"));
        Console.WriteLine($"  {sources.Count} recorded replays, {string.Join(", ", sources.Select(s => s.Parts.TotalFrames + " frames"))}");

        // The sources themselves must play as recorded, in-process and as processes.
        string cases_ = Path.Combine(work.FullName, "cases");
        Directory.CreateDirectory(cases_);
        // Controls get the indexes -1, -2 and so on. With 100 added for the file name they become
        // 00099, 00098 and down, while mutated cases start at 00100, so no two files share a name.
        var controls = sources.Select((s, i) => new Case(-1 - i, "control (unchanged)", i, s.Bytes, false)).ToList();
        var made = new List<Case>();
        for (int i = 0; i < cases; i++)
        {
            int source = random.Next(sources.Count);
            var (kind, bytes) = Mutate(random, sources[source]);
            // A file that cannot be parsed has the content "", which differs from its source's
            // content and so counts as edited.
            made.Add(new Case(i, kind, source, bytes, ContentOf(bytes) != sources[source].Content));
        }

        Console.WriteLine($"  playing {made.Count + controls.Count} files in this process");
        var results = new List<(Case Case, Outcome Outcome)>();
        foreach (var c in controls.Concat(made))
        {
            string file = Path.Combine(cases_, $"{c.Index + 100:00000}{ReplayFormat.Extension}");
            File.WriteAllBytes(file, c.Bytes);
            results.Add((c, InProcess(file)));
        }
        Report("in this process", results, sources);

        if (exe is not null && processes > 0)
        {
            // The controls are always in the sample. The sort draws one random key per case, which
            // shuffles them, and Take copes with a count larger than the list. These draws come
            // after the last mutation, so changing --processes leaves the cases as they are.
            var sample = controls.Concat(made.OrderBy(_ => random.Next()).Take(processes)).ToList();
            Console.WriteLine($"  playing {sample.Count} of them as processes of {exe}");
            var processResults = new List<(Case Case, Outcome Outcome)>();
            int disagree = 0;
            foreach (var c in sample)
            {
                string file = Path.Combine(cases_, $"{c.Index + 100:00000}{ReplayFormat.Extension}");
                var outcome = AsProcess(exe, ["--headless", "--replay", file, "--summary"], HangLimit);
                processResults.Add((c, outcome));
                // The first pass left the files on disk, so both outcomes belong to the same
                // bytes, and the unique Index finds the matching one.
                var inProcess = results.First(r => r.Case.Index == c.Index).Outcome;
                if (inProcess.Code != outcome.Code || inProcess.Output != outcome.Output) disagree++;
            }
            Report("as processes", processResults, sources);
            Console.WriteLine($"  process exit codes or summaries that differ from the same file in this process: {disagree}");
        }
        work.Delete(recursive: true);
        // The result is 0 whatever the tables show; a script cannot tell from it whether a case
        // crashed or was accepted.
        return 0;
    }

    /// <summary>Records replays of short autopilot matches on a few seeds and round lengths, with the summary each printed.</summary>
    private static List<Source> Record(string folder)
    {
        var sources = new List<Source>();
        foreach (var (seed, round) in new[] { (3, 6), (8, 10), (11, 4), (5, 20) })
        {
            // A profile folder for each seed keeps the replays of one run apart, which the pairing
            // of files and summary lines below relies on.
            string profile = Path.Combine(folder, $"seed{seed}");
            Directory.CreateDirectory(profile);
            var output = new StringWriter();
            int code = GameHost.Run(["--headless", "--seed", Text(seed), "--autopilot", "--summary", "--matches", "2", "--round-seconds", Text(round), "--profile", profile],
                new EngineLog { Capacity = 50 }, output, new StringWriter());
            // Without good recordings nothing after this would mean anything, so a failed run
            // stops the probe.
            if (code != 0) throw new InvalidOperationException($"recording seed {seed} exited {code}");
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // File i is paired with printed line i, so the ordinal order of the file names must be
            // the order in which the matches were played. If it were not, the controls would play
            // with a summary unlike the one stored for them.
            var files = Directory.GetFiles(Path.Combine(profile, ReplayStore.FolderName)).Order(StringComparer.Ordinal).ToArray();
            for (int i = 0; i < files.Length; i++)
            {
                byte[] bytes = File.ReadAllBytes(files[i]);
                // The lines were split at '\n' only, so a '\r' left by a Windows line end has to
                // go, or the summary would not equal the trimmed output of a replay.
                sources.Add(new Source(bytes, lines[i].TrimEnd('\r'), ReplayBytes.Parse(bytes), ContentOf(bytes)));
            }
        }
        return sources;
    }

    /// <summary>One damaged or hostile file made from <paramref name="source"/>, and the name of its kind.</summary>
    private static (string Kind, byte[] Bytes) Mutate(Random random, Source source)
    {
        byte[] original = source.Bytes;
        // A fresh parse for each case: the edits below change it in place, and the source's own
        // Parts must not change with it.
        var parts = ReplayBytes.Parse(original);
        int headerLength = parts.HeaderBytes().Length;
        // Each of the 14 kinds is equally likely, about 214 of the default 3000 cases. A new kind
        // needs a higher bound here as well as a case of its own.
        switch (random.Next(14))
        {
            case 0:
                return ("byte flips, checksum stale", Flip(random, original, 0, original.Length));
            case 1:
                // The length kept runs from 0 to one less than the whole, so at least one byte is
                // lost and an empty file is possible.
                return ("cut", original[..random.Next(original.Length)]);
            case 2:
                // The flips stay between the preamble and the end of the header. With the checksum
                // made anew, the damage has to be noticed by something other than the checksum.
                return ("header flips, checksum anew", ReplayBytes.Reseal(Flip(random, original, ReplayBytes.PreambleBytes, ReplayBytes.PreambleBytes + headerLength)));
            case 3:
                return ("deflated body flips, checksum anew", ReplayBytes.Reseal(Flip(random, original, ReplayBytes.PreambleBytes + headerLength, original.Length)));
            case 4:
                {
                    byte[] body = parts.BodyBytes();
                    // Flipping the inflated bytes and packing them again gives a sound deflate
                    // stream, so the damage reaches the code that reads the body instead of ending
                    // in the decompressor.
                    return ("inflated body flips, re-deflated", parts.Assemble(parts.HeaderBytes(), Flip(random, body, 0, body.Length)));
                }
            case 5:
                {
                    byte[] body = parts.BodyBytes();
                    return ("inflated body cut, re-deflated", parts.Assemble(parts.HeaderBytes(), body[..random.Next(body.Length)]));
                }
            case 6:
                {
                    int at = random.Next(parts.Input.Length);
                    // The shifted 1 has exactly one bit set, so the XOR always changes the byte.
                    parts.Input[at] ^= (byte)(1 << random.Next(8));
                    return ("drive entry bit flip", parts.Encode());
                }
            case 7:
                {
                    var offsets = ReplayBytes.DriveEntryOffsets(parts.Input);
                    int from = random.Next(offsets.Count), count = 1 + random.Next(5);
                    // Removal ends where a later entry starts, or at the end of the input when too
                    // few entries are left. With 10 entries, from 8 and count 3, entry 11 does not
                    // exist, so the last two go.
                    int end = from + count < offsets.Count ? offsets[from + count] : parts.Input.Length;
                    // Removal takes out whole entries. Insertion puts 1 to 8 random bytes in front
                    // of an entry, which need not form entries themselves.
                    parts.Input = random.Next(2) == 0
                        ? [.. parts.Input[..offsets[from]], .. parts.Input[end..]]
                        : [.. parts.Input[..offsets[from]], .. RandomBytes(random, 1 + random.Next(8)), .. parts.Input[offsets[from]..]];
                    return ("drive entries removed or inserted", parts.Encode());
                }
            case 8:
                return ("hostile count, checksum anew", HostileCount(random, parts));
            case 9:
                HostileValue(random, parts);
                // Making the first check anew as well lets the value itself be tried, since a
                // stale check over the header could otherwise be the reason for a refusal.
                return ("hostile value, first check anew", parts.Encode(reseal: true));
            case 10:
                EditHeader(random, parts);
                // Here the first check stays as recorded, so it no longer matches the edited
                // header. The last kind makes the same edits with that check made anew.
                return ("edited header, checksum anew", parts.Encode());
            case 11:
                ForgeChecks(random, parts);
                return ("forged check list, checksum anew", parts.Encode());
            case 12:
                EditDurations(random, parts);
                return ("edited durations, checksum anew", parts.Encode());
            default:
                // An editor who writes the whole format anew, first check included: only what plays the match is checked then.
                EditHeader(random, parts);
                // Report finds these files by the end of this name, "first check anew too", and
                // counts them apart from the other edited files, so the two texts must change
                // together.
                return ("edited header, first check anew too", parts.Encode(reseal: true));
        }
    }

    /// <summary>
    /// Works on a copy, so the recording stays whole for later cases. Each flip XORs with 1 to 255
    /// and so changes its byte, though two flips on one byte can cancel out. An empty range gives
    /// an unchanged copy.
    /// </summary>
    private static byte[] Flip(Random random, byte[] bytes, int from, int to)
    {
        var copy = bytes.ToArray();
        if (to <= from) return copy;
        int flips = 1 + random.Next(3);
        for (int i = 0; i < flips; i++) copy[from + random.Next(to - from)] ^= (byte)(1 + random.Next(255));
        return copy;
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// A small value can equal the count already in the file. The content is then unchanged, and
    /// Report does not expect such a file to be refused.
    /// </summary>
    private static readonly int[] HostileCounts = [-1, 0, 1, 2, 1000, 65_537, 4_000_001, 5_000_000, 100_000_000, int.MaxValue];

    /// <summary>A count of the body or the header set to a hostile value, or written as an over-long 7-bit number; the rest of the file as it was.</summary>
    private static byte[] HostileCount(Random random, ReplayBytes r)
    {
        // The value, the over-long choice and the place are drawn apart from each other. An
        // over-long number replaces the value altogether, and place 6 ignores the over-long choice
        // because it goes through the normal encoder.
        int value = HostileCounts[random.Next(HostileCounts.Length)];
        bool overlong = random.Next(5) == 0;
        int which = random.Next(7);
        if (which == 5)
        {
            // The heading's length prefix, in the header: the first check is made anew so that the count is what is tried.
            byte[] header = r.HeaderBytes();
            // The heading closes the header, with its length just before it in a single byte,
            // which holds for headings under 128 bytes. A header of 100 bytes with a heading of 40
            // has that byte at 59.
            int at = header.Length - r.Heading.Length - 1;
            byte[] hostile = [.. header[..at], .. SevenBit(value, overlong), .. header[(at + 1)..]];
            // This has to come before BodyBytes, which writes the check list into the body.
            r.Checks[0] = (0, ReplayFormat.OpeningCheck(hostile));
            return r.Assemble(hostile, r.BodyBytes());
        }
        if (which == 6)
        {
            // The chosen run also takes the duration of the first run, not only the hostile frame
            // count.
            r.Runs[random.Next(r.Runs.Count)] = (r.Runs[0].Seconds, value);
            return r.Encode();
        }
        using var stream = new MemoryStream();
        // The body is written by hand because the normal encoder would write true counts. The
        // writes must keep the order and types of the body's layout, or every place tried would
        // fail for the wrong reason. Closing the writer flushes it before the stream is read, and
        // leaveOpen keeps the stream usable.
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // Writing a byte array with BinaryWriter adds no length of its own, so only the 7-bit
            // number lands in the stream.
            w.Write(which == 0 ? SevenBit(value, overlong) : SevenBit(r.Runs.Count, false));
            foreach (var (seconds, count) in r.Runs)
            {
                w.Write(seconds);
                // Place 1 changes the frame count of every run at once, and place 3 below does the
                // same to the frame of every check.
                w.Write(which == 1 ? SevenBit(value, overlong) : SevenBit(count, false));
            }
            w.Write(which == 2 ? SevenBit(value, overlong) : SevenBit(r.Checks.Count, false));
            foreach (var (frame, check) in r.Checks)
            {
                w.Write(which == 3 ? SevenBit(value, overlong) : SevenBit(frame, false));
                w.Write(check);
            }
            w.Write(which == 4 ? SevenBit(value, overlong) : SevenBit(r.Input.Length, false));
            w.Write(r.Input);
        }
        return r.Assemble(r.HeaderBytes(), stream.ToArray());
    }

    private static byte[] SevenBit(int value, bool overlong)
    {
        // A 32-bit number needs at most five 7-bit groups. Here five bytes in a row say that more
        // follows, and a sixth ends the number.
        if (overlong) return [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01];
        var bytes = new List<byte>();
        // As unsigned, a negative value shifts down to zero like any other: -1 becomes FF FF FF FF
        // 0F. For 300 the loop writes AC, and 02 follows it.
        uint v = (uint)value;
        while (v >= 0x80)
        {
            bytes.Add((byte)(v | 0x80));
            v >>= 7;
        }
        bytes.Add((byte)v);
        return [.. bytes];
    }

    /// <summary>
    /// Shared by the frame time, run duration, time scale, physics step and round length. NaN
    /// matters because every ordered comparison with it is false, so a plain "less than zero" test
    /// does not catch it.
    /// </summary>
    private static readonly float[] HostileFloats = [0f, -1f, float.NaN, float.PositiveInfinity, 1e-30f, 1e-7f, 1e-4f, 0.0009f, 1.0001f, 2f, 1e6f, 1e30f, float.MaxValue];

    /// <summary>A header, heading or duration value set to one no recording holds.</summary>
    private static void HostileValue(Random random, ReplayBytes r)
    {
        float f = HostileFloats[random.Next(HostileFloats.Length)];
        switch (random.Next(11))
        {
            case 0: r.FrameSeconds = f; break;
            // One run with the whole frame count replaces the list, so the total still fits the
            // rest of the file and only the duration is off.
            case 1: r.Runs = [(f, r.TotalFrames)]; break;
            case 2: r.TimeScale = f; break;
            case 3: r.FixedStep = f; break;
            // The value lands outside the range from 0 to one physics step, by at least 0.001 on
            // either side.
            case 4: r.Accumulator = random.Next(2) == 0 ? -1e-3 - random.Next(1000) : r.FixedStep + 1e-3 + random.Next(1000); break;
            case 5: r.Time = random.Next(2) == 0 ? -1 - random.Next(1000) : double.NaN; break;
            case 6: r.HeadingFields = r.HeadingFields with { HasRound = true, Round = f }; break;
            // Gives 0 or a negative number, down to -999001.
            case 7: r.HeadingFields = r.HeadingFields with { Match = -random.Next(2) - random.Next(1000) * 1000 }; break;
            // The name is at least one character past the limit, so the limit itself is tried as
            // well as lengths far beyond it.
            case 8: r.HeadingFields = r.HeadingFields with { Winner = new string('w', ReplayHeading.MaxNameLength + 1 + random.Next(2000)) }; break;
            case 9: r.Profile = [.. r.Profile, new ReplayBytes.Value("player_name", 2, Text: new string('n', ReplayLimits.MaxTextLength + 1 + random.Next(3000)))]; break;
            default: r.NavigationSteps = -1 - random.Next(1000); break;
        }
    }

    /// <summary>A value of the header or heading changed over the same match, as a hand edit would.</summary>
    private static void EditHeader(Random random, ReplayBytes r)
    {
        // Unlike the hostile values, these are small changes to ordinary values. Both
        // edited-header kinds use them, once with the first check stale and once made anew.
        switch (random.Next(8))
        {
            case 0: r.Seed += 1 + random.Next(1000); break;
            case 1: r.HeadingFields = r.HeadingFields with { Match = r.HeadingFields.Match + 1 + random.Next(5) }; break;
            case 2: r.HeadingFields = r.HeadingFields with { Round = r.HeadingFields.Round + 0.25f + random.Next(4) * 0.25f }; break;
            case 3: r.HeadingFields = r.HeadingFields with { Winner = "Mallory", Score = 99f }; break;
            // The old entry is taken out first so that the key appears only once and the name is
            // the only change.
            case 4: r.Profile = [.. r.Profile.Where(v => v.Key != "player_name"), new ReplayBytes.Value("player_name", 2, Text: "Mallory")]; break;
            case 5: r.Random[random.Next(4)] ^= 1u << random.Next(32); break;
            case 6: r.Time += 1 + random.Next(100); break;
            default: r.Ticks += TimeSpan.TicksPerMinute * (1 + random.Next(10_000)); break;
        }
    }

    /// <summary>The game's part of the check list changed: one moved, copied, dropped, added, swapped or its value changed.</summary>
    private static void ForgeChecks(Random random, ReplayBytes r)
    {
        var c = r.Checks;
        // Entry 0, the opening check over the header, is left alone. The list needs at least one
        // more entry for this index to exist.
        int at = 1 + random.Next(c.Count - 1);
        switch (random.Next(7))
        {
            // The shift runs from -299 to 301. A draw of -1 times 1, plus 1, is 0 and leaves the
            // check as it was; the content comparison then files the case as unchanged.
            case 0: c[at] = (c[at].Frame + random.Next(-3, 4) * (1 + random.Next(100)) + 1, c[at].Value); break;
            case 1: c.Insert(at, c[at]); break;
            case 2: c.RemoveAt(at); break;
            // The frame may lie up to 199 past the end of the match, and the place in the list
            // ignores frame order.
            case 3: c.Insert(at, (random.Next(r.TotalFrames + 200), (ulong)random.NextInt64())); break;
            // With only two entries the first and last game checks are the same one, and a swap
            // would do nothing, so that check is copied instead.
            case 4: if (c.Count > 2) (c[1], c[^1]) = (c[^1], c[1]); else c.Add(c[1]); break;
            case 5: c.RemoveRange(1, c.Count - 1); break;
            default: c[at] = (c[at].Frame, c[at].Value ^ (1UL << random.Next(64))); break;
        }
    }

    /// <summary>A frame added to or taken from a run, or a run's duration nudged.</summary>
    private static void EditDurations(Random random, ReplayBytes r)
    {
        int at = random.Next(r.Runs.Count);
        var (seconds, count) = r.Runs[at];
        // Removing frames stops at 1, so a one-frame run can stay unchanged. The nudge moves the
        // float's bit pattern by up to five steps and then sets the lowest bit, as + binds tighter
        // than |. For 3C888889, adding 1 gives 3C88888A and then 3C88888B, while adding 0 gives
        // the same value back.
        r.Runs[at] = random.Next(3) switch
        {
            0 => (seconds, count + 1 + random.Next(3)),
            1 => (seconds, Math.Max(1, count - 1 - random.Next(3))),
            _ => (BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(seconds) + random.Next(-5, 6) | 1), count),
        };
    }

    /// <summary>The header and the inflated body, as one string; "" for a file that does not take apart.</summary>
    private static string ContentOf(byte[] bytes)
    {
        try
        {
            var parts = ReplayBytes.Parse(bytes);
            // The body is compared inflated, so two deflate streams with equal contents count as
            // the same. The last part says whether the stored checksum is the one Reseal would
            // write, so a file with nothing but a damaged checksum still counts as edited.
            return Convert.ToHexString(bytes.AsSpan(0, 8)) + "|" + Convert.ToHexString(parts.HeaderBytes()) + "|" + Convert.ToHexString(parts.BodyBytes())
                + "|" + parts.Format.ToString(CultureInfo.InvariantCulture) + "|" + parts.Simulation.ToString(CultureInfo.InvariantCulture)
                + "|" + ReplayBytes.Reseal(bytes).AsSpan(22, 4).SequenceEqual(bytes.AsSpan(22, 4));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or FormatException or EndOfStreamException or OverflowException or IndexOutOfRangeException)
        {
            // A source's content always holds separators, so it never equals this.
            return "";
        }
    }

    private static Outcome InProcess(string file)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var clock = Stopwatch.StartNew();
        var run = Task.Run(() => GameHost.Run(["--headless", "--replay", file, "--summary"], new EngineLog { Capacity = 20 }, output, errors));
        try
        {
            // A task cannot be stopped from outside, so a run over the limit is given up on rather
            // than ended. An exception in the run comes out of Wait as an AggregateException and
            // is counted as a crash below.
            if (!run.Wait(HangLimit)) return new Outcome(-1, false, true, clock.Elapsed.TotalMilliseconds, "", "still running after 20 s");
            return new Outcome(run.Result, false, false, clock.Elapsed.TotalMilliseconds, output.ToString().Trim(), FirstLine(errors.ToString()));
        }
        catch (AggregateException e)
        {
            return new Outcome(-1, true, false, clock.Elapsed.TotalMilliseconds, "", $"{e.InnerException!.GetType().Name}: {e.InnerException.Message}");
        }
    }

    /// <summary>Runs the executable (or .dll) with its own empty settings folders; killed when it outlasts <paramref name="limit"/>.</summary>
    private static Outcome AsProcess(string exe, string[] args, TimeSpan limit)
    {
        // The start info has to redirect both output streams, since reading them below throws
        // otherwise.
        var start = GameCommand.For(exe, args);
        var home = Directory.CreateTempSubdirectory("tankarena-fuzz-home-");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home.FullName, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home.FullName, "data");
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If nobody emptied them, a full pipe would
        // block the process and look like a hang.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        bool ended = process.WaitForExit(limit);
        if (!ended) process.Kill(entireProcessTree: true);
        // After a kill the process may take a moment to end, and neither its exit code nor the
        // removal of its folder can come before that.
        process.WaitForExit();
        home.Delete(recursive: true);
        int code = process.ExitCode;
        // An uncaught exception aborts the runtime: SIGABRT, exit 134.
        return new Outcome(code, code == 134 || errors.Result.Contains("Unhandled exception", StringComparison.Ordinal), !ended, clock.Elapsed.TotalMilliseconds,
            output.Result.Trim(), FirstLine(errors.Result));
    }

    private static string FirstLine(string text)
    {
        // Lines that start with '[' are passed over so that the first plain message is found.
        // Report tests how that message begins.
        string line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => !l.StartsWith('[')) ?? "";
        return line.Length > 160 ? line[..160] + "…" : line;
    }

    private static void Report(string how, List<(Case Case, Outcome Outcome)> results, List<Source> sources)
    {
        Console.WriteLine();
        Console.WriteLine($"Played {how}: {results.Count} files");
        // "unchanged": the mutation left the content as recorded (a flip back, a nudge to the same value); those should play.
        Console.WriteLine("| kind | files | unchanged (played) | edited, exit 0 (summary as recorded) | exit 2 | other exit | crash | over 20 s | median ms | slowest ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var group in results.GroupBy(r => r.Case.Kind).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var rows = group.ToList();
            var unchanged = rows.Where(r => !r.Case.Edited).ToList();
            var accepted = rows.Where(r => r.Case.Edited && r.Outcome.Code == 0).ToList();
            int same = accepted.Count(r => r.Outcome.Output == sources[r.Case.Source].Summary);
            // The groups come from GroupBy and are never empty, so both indexes below exist. With
            // an even count the median is the upper of the middle two.
            var ms = rows.Select(r => r.Outcome.Ms).Order().ToList();
            Console.WriteLine($"| {group.Key} | {rows.Count} | {unchanged.Count} ({unchanged.Count(r => r.Outcome.Code == 0)}) | {accepted.Count} ({same}) | {rows.Count(r => r.Outcome.Code == 2)} | "
                + $"{rows.Count(r => r.Outcome.Code is not (0 or 2) && !r.Outcome.Crashed && !r.Outcome.Hung)} | {rows.Count(r => r.Outcome.Crashed)} | {rows.Count(r => r.Outcome.Hung)} | "
                + $"{ms[ms.Count / 2]:0.0} | {ms[^1]:0.0} |");
        }
        var edited = results.Where(r => r.Case.Edited).ToList();
        var checksumOnly = edited.Where(r => !r.Case.Kind.EndsWith("first check anew too", StringComparison.Ordinal)).ToList();
        // The last count here includes crashes and hangs whose code is neither 0 nor 2, while the
        // "other exit" column of the table leaves them out.
        Console.WriteLine($"  crashes {results.Count(r => r.Outcome.Crashed)}, runs over 20 s {results.Count(r => r.Outcome.Hung)}, "
            + $"exit codes other than 0 and 2: {results.Count(r => r.Outcome.Code is not (0 or 2))}");
        Console.WriteLine($"  edited files (content differs from the recording): {edited.Count}; accepted (exit 0): {checksumOnly.Count(r => r.Outcome.Code == 0)} "
            + $"of the {checksumOnly.Count} whose first check was left as recorded");
        // The unique Index keeps the rows distinct, so Except takes away exactly the files counted
        // above.
        var forged = edited.Except(checksumOnly).ToList();
        if (forged.Count > 0)
            Console.WriteLine($"  forgeries that rewrite the first check too: {forged.Count}, accepted {forged.Count(r => r.Outcome.Code == 0)} "
                + $"(of those, {forged.Count(r => r.Outcome.Code == 0 && r.Outcome.Output != sources[r.Case.Source].Summary)} with a summary unlike the recording's)");
        var asRecorded = results.Where(r => !r.Case.Edited).ToList();
        Console.WriteLine($"  files whose content is the recording's: {asRecorded.Count}, played as recorded: {asRecorded.Count(r => r.Outcome.Code == 0 && r.Outcome.Output == sources[r.Case.Source].Summary)}");
        var hostile = results.Where(r => r.Case.Kind.StartsWith("hostile", StringComparison.Ordinal)).ToList();
        if (hostile.Count > 0)
            Console.WriteLine($"  hostile counts and values: {hostile.Count}, all refused: {hostile.All(r => r.Outcome.Code == 2 || !r.Case.Edited)}, slowest {hostile.Max(r => r.Outcome.Ms):0.0} ms");
        // Exit 2 covers refusals before and during play, and only the start of the message tells
        // them apart. If the game words it differently, the split here must follow.
        var refused = results.Where(r => r.Outcome.Code == 2 && r.Outcome.Error.StartsWith("Cannot play", StringComparison.Ordinal)).ToList();
        var slowest = refused.OrderByDescending(r => r.Outcome.Ms).FirstOrDefault();
        // With no refusals, FirstOrDefault gives a default tuple, whose Case is null.
        if (slowest.Case is not null)
            Console.WriteLine($"  refused before playing: {refused.Count}, slowest {slowest.Outcome.Ms:0.0} ms ({slowest.Case.Kind}: {slowest.Outcome.Error})");
        var apart = results.Where(r => r.Outcome.Code == 2 && !r.Outcome.Error.StartsWith("Cannot play", StringComparison.Ordinal)).ToList();
        if (apart.Count > 0)
            Console.WriteLine($"  refused while playing (went apart): {apart.Count}, slowest {apart.Max(r => r.Outcome.Ms):0.0} ms");
        // An accepted edit is odd unless its first check was made anew too, as those are counted
        // above. At most 40 are listed.
        foreach (var odd in results.Where(r => r.Outcome.Crashed || r.Outcome.Hung || r.Outcome.Code is not (0 or 2) || (r.Case.Edited && r.Outcome.Code == 0 && !r.Case.Kind.EndsWith("too", StringComparison.Ordinal))).Take(40))
            Console.WriteLine($"    case {odd.Case.Index} ({odd.Case.Kind}): exit {odd.Outcome.Code} {odd.Outcome.Error} {Difference(odd.Case.Bytes, sources[odd.Case.Source].Parts)}");
    }

    /// <summary>Which fields of a file differ from its source's, for the lines about odd outcomes.</summary>
    private static string Difference(byte[] bytes, ReplayBytes source)
    {
        ReplayBytes r;
        try
        {
            r = ReplayBytes.Parse(bytes);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or FormatException or EndOfStreamException or OverflowException)
        {
            return "(does not take apart)";
        }
        var fields = new List<string>();
        void Compare(string name, object a, object b)
        {
            // The source's value is printed first, then the file's. Equals treats two NaN values
            // as equal, so NaN on both sides is no difference.
            if (!Equals(a, b)) fields.Add($"{name} {b} -> {a}");
        }
        Compare("seed", r.Seed, source.Seed);
        Compare("frame time", r.FrameSeconds, source.FrameSeconds);
        Compare("time", r.Time, source.Time);
        Compare("accumulator", r.Accumulator, source.Accumulator);
        Compare("time scale", r.TimeScale, source.TimeScale);
        Compare("physics step", r.FixedStep, source.FixedStep);
        Compare("navigation", r.NavigationSteps, source.NavigationSteps);
        // Arrays and lists are turned into text first, because Equals would compare them by
        // reference.
        Compare("heading", Convert.ToHexString(r.Heading), Convert.ToHexString(source.Heading));
        Compare("runs", string.Join(",", r.Runs), string.Join(",", source.Runs));
        Compare("profile", string.Join(",", r.Profile), string.Join(",", source.Profile));
        // The check list and the drive entries are not compared, so a file in which only those
        // changed gives an empty text.
        return string.Join("; ", fields);
    }

    /// <summary>
    /// Starts headless runs of many short matches on one profile, each killed (SIGKILL) at a random moment while it plays and
    /// saves, then checks the replays folder: every kept file loads, no more than the cap are kept, and the temporary files of
    /// unfinished saves are gone after one more run that saves.
    /// </summary>
    public static int Kill(Probes.ProbeOptions options)
    {
        string? exe = options.String("--exe");
        if (exe is null)
        {
            Console.Error.WriteLine("replay-kill needs --exe PATH (the TankArena executable or .dll); takes --kills N (500), --seed S.");
            return 2;
        }
        int kills = options.Int("--kills", 500);
        var random = new Random(options.Int("--seed", 1));
        var profile = Directory.CreateTempSubdirectory("tankarena-replay-kill-");
        string replays = Path.Combine(profile.FullName, ReplayStore.FolderName);
        int mostTemps = 0, mostKept = 0, killedWithTemps = 0, damagedSeen = 0;
        var log = new EngineLog { Capacity = 20 };
        Console.WriteLine($"replay-kill: {kills} runs of 0.5 s rounds on {profile.FullName}, each killed after 0.15–1.5 s");
        for (int i = 0; i < kills; i++)
        {
            // The huge match count keeps the run busy until it is killed, and the short rounds
            // bring saves often. All runs share one profile, so what a kill leaves behind is there
            // for the next run to meet.
            var start = GameCommand.For(exe, ["--headless", "--seed", Text(i + 1), "--autopilot", "--round-seconds", "0.5", "--matches", "100000", "--profile", profile.FullName]);
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(profile.FullName, "config");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(profile.FullName, "data");
            using var process = Process.Start(start)!;
            // The output is read and dropped, so that a full pipe cannot stall the run before it
            // saves.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            // Waits 150 to 1499 ms. An early kill can come before anything was saved, which is why
            // the folder may not exist yet below.
            Thread.Sleep(150 + random.Next(1350));
            process.Kill(entireProcessTree: true);
            // The files are listed only once the process is gone, so that none appears or changes
            // during the count.
            process.WaitForExit();
            var temps = Directory.Exists(replays) ? Directory.GetFiles(replays, "*" + ReplayStore.TempSuffix) : [];
            var kept = Directory.Exists(replays) ? Directory.GetFiles(replays, "*" + ReplayFormat.Extension) : [];
            if (temps.Length > 0) killedWithTemps++;
            mostTemps = Math.Max(mostTemps, temps.Length);
            mostKept = Math.Max(mostKept, kept.Length);
            if (i % 50 == 49)
            {
                // Each check loads all files kept at that time and adds to the sum, so a damaged
                // file that stays can be counted more than once.
                damagedSeen += kept.Count(f => !ReplayHost.TryLoad(f, out _, out _));
                Console.WriteLine($"  after {i + 1} kills: {kept.Length} kept, {temps.Length} temporary files");
            }
        }
        // Taken before the next run, which changes the folder, so that the table can show both
        // states.
        var before = Directory.GetFiles(replays, "*" + ReplayStore.TempSuffix);
        var keptBefore = Directory.GetFiles(replays, "*" + ReplayFormat.Extension);
        int damaged = keptBefore.Count(f => !ReplayHost.TryLoad(f, out _, out _));
        // The next run, allowed to finish: one match saved, then upkeep.
        var next = AsProcess(exe, ["--headless", "--seed", "99", "--autopilot", "--round-seconds", "0.5", "--matches", "1", "--profile", profile.FullName], TimeSpan.FromSeconds(60));
        var after = Directory.GetFiles(replays, "*" + ReplayStore.TempSuffix);
        var keptAfter = Directory.GetFiles(replays, "*" + ReplayFormat.Extension);
        // Only a full play shows that a kept file is good beyond loading; exit 0 is taken to mean
        // that it played as recorded.
        int playable = keptAfter.Count(f => AsProcess(exe, ["--headless", "--replay", f], TimeSpan.FromSeconds(60)).Code == 0);
        Console.WriteLine();
        Console.WriteLine("| after | kept replays | damaged kept | temporary files |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine($"| {kills} kills (most seen at once: {mostKept} kept, {mostTemps} temporary; {killedWithTemps} kills left one) | {keptBefore.Length} | {damaged} (checked every 50 kills: {damagedSeen}) | {before.Length} |");
        Console.WriteLine($"| the next run (exit {next.Code}) | {keptAfter.Length} | {keptAfter.Count(f => !ReplayHost.TryLoad(f, out _, out _))}, {playable} of {keptAfter.Length} play as recorded | {after.Length} |");
        profile.Delete(recursive: true);
        return 0;
    }

    /// <summary>
    /// Arguments must read the same whatever the culture of the machine.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
