using System.Diagnostics;
using System.Text;

namespace Junction.Desktop.Tests;

/// <summary>Runs the built executable as a child process and collects its output.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();
    private string? _ownData;

    private AppProcess(Process process)
    {
        _process = process;
    }

    /// <summary>Starts Junction with <paramref name="args"/>; <paramref name="environment"/> entries with a null value are removed.</summary>
    public static AppProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Junction.dll");
        Assert.True(File.Exists(dll), $"the executable is not built beside the tests: {dll}");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "2";
        info.Environment["SDL_AUDIO_DRIVER"] = Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") ?? "dummy";
        // A run that names no data folder gets one of its own: never the user's, never another test's (one
        // copy of the game holds a folder at a time).
        string? ownData = null;
        if (!info.ArgumentList.Contains("--data-dir") && environment?.ContainsKey("JUNCTION_DATA_DIR") != true)
        {
            ownData = Path.Combine(Path.GetTempPath(), "junction-app-" + Guid.NewGuid().ToString("N"));
            info.Environment["JUNCTION_DATA_DIR"] = ownData;
        }
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
            {
                if (value is null)
                {
                    info.Environment.Remove(key);
                }
                else
                {
                    info.Environment[key] = value;
                }
            }
        }
        var process = new Process { StartInfo = info };
        var app = new AppProcess(process) { _ownData = ownData };
        process.OutputDataReceived += (_, e) => app.Append(app._out, e.Data);
        process.ErrorDataReceived += (_, e) => app.Append(app._err, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return app;
    }

    public int Id => _process.Id;

    public string StandardOutput
    {
        get
        {
            lock (_out)
            {
                return _out.ToString();
            }
        }
    }

    public string StandardError
    {
        get
        {
            lock (_err)
            {
                return _err.ToString();
            }
        }
    }

    /// <summary>Waits until <paramref name="done"/> holds for the standard output so far; fails when it still does not after <paramref name="guard"/>.</summary>
    /// <remarks>The guard only stops a hung run: the wait ends as soon as the output is there.</remarks>
    public string WaitForOutput(Func<string, bool> done, TimeSpan guard)
    {
        var deadline = DateTime.UtcNow + guard;
        while (true)
        {
            var output = StandardOutput;
            if (done(output))
            {
                return output;
            }
            if (_process.HasExited)
            {
                _process.WaitForExit();
                Assert.Fail($"Junction exited ({_process.ExitCode}) before the output was there.\nstdout:\n{StandardOutput}\nstderr:\n{StandardError}");
            }
            Assert.True(DateTime.UtcNow < deadline, $"the output was not there within {guard.TotalSeconds} s.\nstdout:\n{output}\nstderr:\n{StandardError}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Sends the signal named <paramref name="signal"/> (TERM, INT) to the process.</summary>
    public void Signal(string signal) => Tool("kill", "-" + signal, Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Waits for the exit and returns the exit code; fails when the process outlives <paramref name="timeout"/>.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"Junction did not exit within {timeout.TotalSeconds} s.\nstdout:\n{StandardOutput}\nstderr:\n{StandardError}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Runs a helper program to completion and returns its output; fails when it is missing or fails.</summary>
    public static string Tool(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        Process p;
        try
        {
            p = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"'{file}' is needed by the window tests and could not be run ({e.Message}); install it (apt-get install {file}).");
            throw;
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEnd();
            var error = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(30_000))
            {
                p.Kill();
                Assert.Fail($"{file} {string.Join(' ', args)} hung");
            }
            Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
            return output;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
        if (_ownData is not null && Directory.Exists(_ownData))
        {
            Directory.Delete(_ownData, recursive: true);
        }
    }

    private void Append(StringBuilder into, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (into)
        {
            into.AppendLine(line);
        }
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
