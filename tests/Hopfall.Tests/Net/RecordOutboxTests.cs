/*
 * Checks the outbox through its file: each test fills one RecordOutbox, flushes it, then opens a
 * second on the same path to see what a relaunch would read. xUnit builds the class anew for each
 * case, so every case has its own world and data folder.
 */
namespace Hopfall.Tests.Net;

/// <summary>The records waiting for the server: kept across runs, bounded, never a reason to fail.</summary>
public sealed class RecordOutboxTests : IDisposable
{
    readonly GameWorld world = new();
    string File => Path.Combine(world.DataDir, RecordOutbox.RelativePath);

    public void Dispose() => world.Dispose();

    static OutboxRecord Record(int n, int subBytes = 10) => new() { Id = "id" + n, EventId = "Event_" + n, SubJson = new string('x', subBytes) };

    [Theory]
    [InlineData(RecordOutbox.MaxCount + 5, 10, RecordOutbox.MaxCount)]
    [InlineData(20, RecordOutbox.MaxBytes / 10, 9)]
    public void WhenFull_TheOldestGo_LoggedOnce_AndWhatStaysIsReadBackInOrder(int made, int subBytes, int kept)
    {
        var outbox = new RecordOutbox(File);
        for (var i = 1; i <= made; i++) outbox.Add(Record(i, subBytes));
        outbox.Flush();
        Assert.Equal(kept, outbox.Count);
        // With 20 made and 9 kept, the oldest left is Event_12.
        Assert.Equal("Event_" + (made - kept + 1), outbox.First!.EventId);
        // Splitting on the phrase gives one piece more than it has occurrences.
        Assert.Equal(1, world.LogText.Split("Record outbox full").Length - 1);
        var again = new RecordOutbox(File);
        Assert.Equal(outbox.Records.Select(r => r.Id), again.Records.Select(r => r.Id));
    }

    [Fact]
    public void AnAcknowledgedRecordLeaves_AndADamagedFileStartsEmpty()
    {
        var outbox = new RecordOutbox(File);
        outbox.Add(Record(1));
        outbox.Add(Record(2));
        outbox.Add(Record(0), first: true);
        // The order is now 0, 1, 2, so index 1 is id1.
        outbox.Remove(outbox.Records[1]);
        outbox.Flush();
        Assert.Equal(new[] { "id0", "id2" }, new RecordOutbox(File).Records.Select(r => r.Id));

        System.IO.File.WriteAllText(File, "[{\"Id\":");
        // The backup goes too, leaving only the cut-off JSON to read.
        System.IO.File.Delete(File + FileHelper.BackupSuffix);
        Assert.Equal(0, new RecordOutbox(File).Count);
    }
}
