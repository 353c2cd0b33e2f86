namespace Railspin.Engine.Tests;

/// <summary>
/// Files written behind the game: a write never holds up its caller, the newest text wins, a read
/// can wait for its file, the end writes everything, and a failure is handed back instead of
/// ending the game.
/// </summary>
public sealed class WriteBehindTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-write-behind").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void Put(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        PlayerFiles.WriteAtomically(file, text, replace: true);
    }

    [Fact]
    public void AWriteDoesNotWaitForTheDiskAndTheNewestTextIsWhatLands()
    {
        string file = Path.Combine(_dir, "boards.json");
        using var writes = new WriteBehind(behind: true);
        using var gate = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        int made = 0;

        // The first write is held on its thread until the gate opens; the caller goes on at once.
        writes.Write(file, () =>
        {
            started.Set();
            gate.Wait();
            Interlocked.Increment(ref made);
            Put(file, "first");
        });
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the writing thread did not take the first write");
        for (int i = 1; i <= 50; i++)
        {
            string text = "turn " + i;
            writes.Write(file, () =>
            {
                Interlocked.Increment(ref made);
                Put(file, text);
            });
        }

        Assert.False(File.Exists(file));
        Assert.True(writes.IsPending(file));
        gate.Set();
        writes.Flush(file);
        Assert.Equal("turn 50", File.ReadAllText(file));
        // The 49 texts asked for while the first was on its way were replaced by the newest.
        Assert.Equal(2, made);
        Assert.False(writes.IsPending(file));
        Assert.Null(writes.TakeFailure(file));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void TheEndWritesWhatWaitsAndLaterWritesAreCarriedOutAtOnce()
    {
        string a = Path.Combine(_dir, "a.json"), b = Path.Combine(_dir, "sub", "b.json");
        var writes = new WriteBehind(behind: true);
        using var gate = new ManualResetEventSlim(false);
        writes.Write(a, () =>
        {
            gate.Wait();
            Put(a, "a");
        });
        writes.Write(b, () => Put(b, "b"));
        gate.Set();
        writes.Dispose();
        Assert.Equal("a", File.ReadAllText(a));
        Assert.Equal("b", File.ReadAllText(b));

        writes.Write(a, () => Put(a, "after the end"));
        Assert.Equal("after the end", File.ReadAllText(a));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedWriteIsHandedBackOnceAndTheWriterGoesOn(bool behind)
    {
        using var writes = new WriteBehind(behind);
        File.WriteAllText(Path.Combine(_dir, "taken"), "a file where a folder should be");
        string blocked = Path.Combine(_dir, "taken", "boards.json");
        string fine = Path.Combine(_dir, "boards.json");

        writes.Write(blocked, () => Put(blocked, "x"));
        writes.Write(fine, () => throw new InvalidOperationException("the text could not be made"));
        writes.Flush();
        Assert.IsAssignableFrom<IOException>(writes.TakeFailure(blocked));
        Assert.Null(writes.TakeFailure(blocked));
        Assert.IsType<InvalidOperationException>(writes.TakeFailure(fine));

        writes.Write(fine, () => Put(fine, "written"));
        writes.Flush(fine);
        Assert.Equal("written", File.ReadAllText(fine));
        Assert.Null(writes.TakeFailure(fine));
    }
}
