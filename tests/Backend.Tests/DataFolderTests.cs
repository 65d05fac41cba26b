/*
 * Starts real services on temporary data folders to check who may use a folder, how its database
 * commits and how a relative path is resolved. Two tests host the service in this process through
 * BackendHost; the last runs it as a child process and reads its output. Each test makes a
 * uniquely named folder and deletes it at the end, after the service using it has stopped.
 */
using Hillfire.Backend.Storage;

namespace Hillfire.Backend.Tests;

public sealed class DataFolderTests
{
    [Fact]
    public async Task A_second_service_on_a_folder_in_use_is_refused_and_starts_once_the_first_has_stopped()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hillfire-lock-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Port 0 lets the system choose a free port, so the two services can clash only over
            // the folder; the real port is read from Address.
            var first = await BackendHost.StartAsync("http://127.0.0.1:0", folder);
            var error = await Assert.ThrowsAsync<DataFolderInUseException>(() => BackendHost.StartAsync("http://127.0.0.1:0", folder));
            Assert.Contains("in use by another Hillfire service", error.Message);
            // The refused start left the first one working.
            using (var http = new HttpClient { BaseAddress = first.Address })
                Assert.Equal("ok", await http.GetStringAsync("/healthz"));
            await first.DisposeAsync();
            // Disposed when the try block ends, thus before the finally block deletes the folder.
            await using var second = await BackendHost.StartAsync("http://127.0.0.1:0", folder);
            Assert.Equal(Path.GetFullPath(folder), second.DataFolder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(Durability.Normal, 1L)]
    [InlineData(Durability.Full, 2L)]
    public async Task Durability_sets_how_every_connection_of_the_store_commits(Durability durability, long synchronous)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hillfire-durability-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var host = await BackendHost.StartAsync("http://127.0.0.1:0", folder, o => o.Durability = durability, null);
            var store = (SqliteStore)host.Services.GetService(typeof(SqliteStore))!;
            // The setting belongs to a connection and is not saved in the database, so it has to
            // be read on one the store itself opened. SQLite reports NORMAL as 1 and FULL as 2.
            using var connection = store.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA synchronous";
            Assert.Equal(synchronous, (long)command.ExecuteScalar()!);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_relative_data_folder_is_taken_from_the_folder_the_service_was_started_in()
    {
        var typedIn = Path.Combine(Path.GetTempPath(), "hillfire-typed-in-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(typedIn);
        // The working directory belongs to the whole process, so a child gets its own; changing it
        // here would disturb tests running alongside.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            WorkingDirectory = typedIn,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Hillfire.Backend.dll"), "--urls", "http://127.0.0.1:0", "--data", "./service-data" })
            start.ArgumentList.Add(argument);
        using var service = System.Diagnostics.Process.Start(start)!;
        // Read from the start, so the child cannot block on a full error pipe.
        var errors = service.StandardError.ReadToEndAsync();
        try
        {
            string? line;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Skips other output; null means the service closed its output before naming a folder.
            do
                line = await service.StandardOutput.ReadLineAsync(timeout.Token);
            while (line is not null && !line.StartsWith("data folder: ", StringComparison.Ordinal));
            // The error text is awaited only after an exit, as that read lasts until the stream
            // closes.
            Assert.True(line is not null, "the service ended without naming its data folder: " + (service.HasExited ? await errors : ""));
            var expected = Path.Combine(typedIn, "service-data");
            Assert.Equal("data folder: " + expected, line);
            Assert.True(File.Exists(Path.Combine(expected, SqliteStore.FileName)), "no database in " + expected);
            // The program's own folder is the other place a relative path could have ended up.
            Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "service-data")));
        }
        finally
        {
            service.Kill(entireProcessTree: true);
            // Killing does not wait, and the folder can be deleted reliably only once the process
            // is gone.
            await service.WaitForExitAsync();
            Directory.Delete(typedIn, recursive: true);
        }
    }
}
