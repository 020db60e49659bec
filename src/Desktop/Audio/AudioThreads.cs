using System.Runtime.InteropServices;

namespace Junction.Desktop.Audio;

/// <summary>Gives the sound server's client threads in this process the priority SDL gave its own audio thread.</summary>
/// <remarks>
/// SDL raises the thread that feeds the device, but with PulseAudio that thread shares one lock with the
/// client library's loop ("PulseMainloop", normal priority) and SDL's device watcher ("PulseHotplug",
/// lowest priority), which takes the lock each time the loop wakes it. On a machine busy on every core
/// either could hold it while waiting for a core, and the audio thread waited behind it for up to two
/// seconds: the sound broke off however full the buffers were. Raised to the audio thread's level they are
/// served in time. Linux only; where the process may not raise a thread (an ordinary user without the
/// right) the threads stay as they were.
/// </remarks>
internal static partial class AudioThreads
{
    private const string ServerThreads = "Pulse";
    private const string SdlAudioThread = "SDLAudio";

    /// <summary>Raises every sound-server client thread of this process to the level of SDL's audio thread; returns how many were raised.</summary>
    public static int RaiseServerThreads()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }
        try
        {
            var threads = Threads();
            var target = int.MaxValue;
            foreach (var (_, name, nice) in threads)
            {
                if (name.StartsWith(SdlAudioThread, StringComparison.Ordinal))
                {
                    target = Math.Min(target, nice);
                }
            }
            var raised = 0;
            foreach (var (id, name, nice) in threads)
            {
                if (name.StartsWith(ServerThreads, StringComparison.Ordinal) && target < nice && setpriority(PrioProcess, id, target) == 0)
                {
                    raised++;
                }
            }
            return raised;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0; // a thread that ended while being read, or no /proc: nothing to raise
        }
    }

    /// <summary>This process's threads: id, name and nice value, from /proc.</summary>
    private static List<(int Id, string Name, int Nice)> Threads()
    {
        var list = new List<(int, string, int)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var id))
            {
                continue;
            }
            var name = File.ReadAllText(Path.Combine(dir, "comm")).TrimEnd('\n');
            // stat: "pid (comm) state ..." — the name may hold spaces, so fields count from the closing parenthesis; nice is field 19.
            var stat = File.ReadAllText(Path.Combine(dir, "stat"));
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            list.Add((id, name, int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture)));
        }
        return list;
    }

    private const int PrioProcess = 0;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);
}
