/*
 * Checks that ReminderStore.Update keeps changes whole when several stores work on one folder. One
 * test holds the lock file itself and watches an update wait; the other lets two stores write in
 * parallel and counts the result. Both rely on Bump, which adds one to NextId, so a lost update
 * shows as a number that is too low.
 */
using MurmurManor.Sdk.Notifications;
using MurmurManor.Tests.Shared;

namespace MurmurManor.Sdk.Tests.Notifications;

/// <summary>The schedule's file shared by the game and a reminder's process: changes are whole, and never cross.</summary>
public sealed class ReminderStoreTests : IDisposable
{
    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private static bool Bump(ReminderSchedule s)
    {
        s.NextId++;
        return true;
    }

    [Fact]
    public async Task A_change_waits_while_another_holds_the_lock_and_leaves_the_file_as_it_was_meanwhile()
    {
        var store = new ReminderStore(_tmp, null);
        store.Update(s => { s.NextId = 5; return true; });
        var before = File.ReadAllText(store.FilePath);

        Task<ReminderSchedule> change;
        // FileShare.None refuses other openings of the lock file, which is how this stands in for
        // another writer.
        using (new FileStream(store.FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            change = Task.Run(() => store.Update(Bump));
            await Task.Delay(200);
            Assert.False(change.IsCompleted);
            Assert.Equal(before, File.ReadAllText(store.FilePath));
        }

        await change.WaitAsync(TimeSpan.FromSeconds(5));
        // A new store has to read the file, so 5 + 1 = 6 proves that the delayed change was saved.
        Assert.Equal(6, new ReminderStore(_tmp, null).Read().NextId);
    }

    [Fact]
    public void Two_writers_at_once_lose_no_change_of_each_other()
    {
        // Two stores on one folder stand for the game and a reminder's process.
        var a = new ReminderStore(_tmp, null);
        var b = new ReminderStore(_tmp, null);

        Parallel.Invoke(
            () => { for (var i = 0; i < 100; i++) a.Update(Bump); },
            () => { for (var i = 0; i < 100; i++) b.Update(Bump); });

        // A fresh schedule starts at 1, and two writers add 100 each: 1 + 200 = 201.
        Assert.Equal(201, a.Read().NextId);
        Assert.False(File.Exists(a.FilePath + ".tmp"));
    }
}
