/*
 * Starts a helper process on the same data folder round after round, waits for its ready line,
 * kills it after a short random delay and reads the file it left. The folder is kept between
 * rounds, so each run continues from what the killed one wrote. Two lower bounds carry the check:
 * the counter in the ready line, and the counter each key held after the previous kill.
 */
using System.Diagnostics;
using com.brenlo.sdk;
using Helper = Splashfield.UserDataKillHelper.Program;

namespace Splashfield.Sdk.Tests.Storage;

/// <summary>
/// Kills a process that saves user data in a loop (SIGKILL, at random moments) and checks after
/// every kill that the file still loads and holds one whole earlier state of every key.
/// </summary>
public sealed class UserDataKillTests : IDisposable
{
    private const int Kills = 30;
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Killing_the_writer_at_any_moment_leaves_a_whole_file()
    {
        var random = new Random(Environment.TickCount);
        // The last counter seen for each key; a key may stay where it was or rise, but not fall.
        var previous = new long[Helper.KeyCount];
        long lastReady = 0;
        for (var round = 0; round < Kills; round++)
        {
            var errors = new System.Text.StringBuilder();
            using var process = StartHelper();
            // Error output is read in the background so that a full pipe cannot block the helper.
            // The handler runs on another thread, hence the lock.
            process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            process.BeginErrorReadLine();
            var ready = process.StandardOutput.ReadLine();
            while (ready is not null && !ready.StartsWith("ready ", StringComparison.Ordinal)) ready = process.StandardOutput.ReadLine();
            if (ready is null)
            {
                // Waiting without a time limit also waits for the redirected error output to end,
                // so the message below is complete.
                process.WaitForExit();
                lock (errors) Assert.Fail($"round {round}: the helper ended before it was ready: {errors}");
            }
            var readyCounter = long.Parse(ready!["ready ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // Strictly greater, so every run must have got past the counter that the run before it
            // reported.
            Assert.True(readyCounter > lastReady, $"round {round}: the helper went back from {lastReady} to {readyCounter}");
            lastReady = readyCounter;

            // Between 0 and 39 ms, so the kill lands at a different point of the saving loop.
            Thread.Sleep(random.Next(0, 40));
            process.Kill();
            // Kill only asks for the end of the process; the file is read once it has really
            // exited.
            process.WaitForExit();

            var file = UserData.ReadFile(_folder.DataFile); // throws when the file is not whole JSON
            for (var key = 0; key < Helper.KeyCount; key++)
            {
                Assert.True(file.TryGetValue(Helper.Key(key), out var value), $"round {round}: {Helper.Key(key)} is missing");
                var counter = Helper.Counter(Assert.IsType<string>(value)); // throws when the value is cut or mixed
                Assert.True(counter >= readyCounter, $"round {round}: {Helper.Key(key)} holds {counter}, older than the synchronously saved {readyCounter}");
                Assert.True(counter >= previous[key], $"round {round}: {Helper.Key(key)} went back from {previous[key]} to {counter}");
                previous[key] = counter;
            }
            Assert.Empty(Directory.GetFiles(_folder.Path, UserData.FileName + ".damaged-*"));
            // Only the run just killed may have left a temporary file; earlier ones were cleared at start-up.
            Assert.True(Directory.GetFiles(_folder.Path, "*.tmp").Length <= 1, $"round {round}: temporary files pile up");
        }
    }

    private Process StartHelper()
    {
        var directory = AppContext.BaseDirectory;
        var appHost = Path.Combine(directory, OperatingSystem.IsWindows() ? "Splashfield.UserDataKillHelper.exe" : "Splashfield.UserDataKillHelper");
        // Without the native launcher the dll is run through dotnet. The dll is then the first
        // argument, so the folder added below reaches the helper as its own argument either way.
        var start = File.Exists(appHost)
            ? new ProcessStartInfo(appHost)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(directory, "Splashfield.UserDataKillHelper.dll") } };
        start.ArgumentList.Add(_folder.Path);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return Process.Start(start) ?? throw new InvalidOperationException("the helper could not be started");
    }
}
