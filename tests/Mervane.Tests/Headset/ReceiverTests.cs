/*
 * Checks how transfers are rebuilt from one prepare message and a run of fragments, with no socket
 * involved. Each message is written with HeadsetMessages, read back by Deliver and handed to the
 * receiver's InvokeRpc. A prepare reserves a buffer under its id in clientTransmissionData,
 * fragments fill it in order of arrival, and the completing one raises the event that the
 * constructor records in _completed. The later tests cover what is refused, capped, timed out or
 * sent to a side that is no client.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Headset;
using Mervane.Tests.Frame;

namespace Mervane.Tests.Headset;

/// <summary>The tablet's reassembly of transfers, driven through the same messages the headset sends.</summary>
public sealed class ReceiverTests : IDisposable
{
    private readonly AppWorld _app = new AppWorld().CaptureLogs();
    private readonly NetworkTransmitter _receiver;
    private readonly List<(int Id, byte[] Data, TransferMetadata Meta)> _completed = new();
    private readonly NetworkWriter _writer = new();

    public ReceiverTests()
    {
        _receiver = _app.Place<NetworkTransmitter>("Player");
        // Matches the object id 1 that Prepare and Fragment write into their messages.
        _receiver.netId = 1;
        _receiver.OnCompleteDataTransmission += (error, id, datas, w, h, view, element, pos, rot, kind, first, second) =>
        {
            Assert.False(error);
            // The loose arguments are packed into one TransferMetadata, so a test can compare them
            // all with a single equality.
            _completed.Add((id, datas, new TransferMetadata(w, h, view, element, pos, rot, kind, first, second)));
        };
    }

    public void Dispose() => _app.Dispose();

    private static TransferMetadata Meta(string element, bool? first = null) =>
        new(4, 2, "view", element, new Vector3(1, 2, 3), new Vector3(0, 45, 0), ClientBehaviour.Localisation3dKind.Avancement, first, null);

    /// <summary>Feeds one written message to the receiver as the network client does.</summary>
    private void Deliver()
    {
        HeadsetMessage message = HeadsetMessages.ReadMessage(new NetworkReader(_writer.ToArray()));
        _writer.Reset();
        // The call id and one more packed number stand before the arguments. Both must be read
        // off, in this order, or InvokeRpc would read its arguments from the wrong place.
        int callId = message.body.ReadPackedInt32();
        message.body.ReadPackedUInt32();
        _receiver.InvokeRpc(callId, message.body);
    }

    private void Prepare(int id, int size)
    {
        HeadsetMessages.WritePrepare(_writer, 1, id, size);
        Deliver();
    }

    private void Fragment(int id, ReadOnlySpan<byte> bytes, TransferMetadata meta)
    {
        HeadsetMessages.WriteFragment(_writer, 1, id, bytes, meta);
        Deliver();
    }

    /// <summary>The headset's sender: fragments of 1024 while fewer than length - 1 bytes are sent.</summary>
    private void SendLikeTheHeadset(int id, byte[] payload, TransferMetadata meta)
    {
        Prepare(id, payload.Length);
        int chunk = 1024;
        // For 3000 bytes, sent goes 0, 1024, 2048 with chunks of 1024, 1024 and 952. For 2049
        // bytes it stops at 2048, since 2048 is not below 2049 - 1, and the last byte is never
        // sent.
        for (int sent = 0; sent < payload.Length - 1; sent += chunk)
        {
            chunk = Math.Min(chunk, payload.Length - sent);
            Fragment(id, payload.AsSpan(sent, chunk), meta);
        }
    }

    private static byte[] Payload(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Three_thousand_bytes_arrive_as_1024_1024_952_and_complete_on_the_third()
    {
        var sizes = new List<int>();
        _receiver.OnDataFragmentReceived += (_, d) => sizes.Add(d.Length);
        byte[] payload = Payload(3000, 1);
        SendLikeTheHeadset(7, payload, Meta("e"));
        Assert.Equal(new[] { 1024, 1024, 952 }, sizes);
        (int id, byte[] data, TransferMetadata meta) = Assert.Single(_completed);
        Assert.Equal((7, Meta("e")), (id, meta));
        Assert.Equal(payload, data);
        // The entry is gone once the transfer completes, which frees its id and its share of the
        // pending bytes.
        Assert.Empty(_receiver.clientTransmissionData);
        Assert.Contains(_app.Logs, l => l.Message == "[NetworkTransmitter]: Completely Received Data at transmissionId=7");
    }

    [Fact]
    public void A_payload_one_byte_over_whole_fragments_completes_without_its_last_byte()
    {
        byte[] payload = Payload(2049, 2);
        // A last byte that is surely not zero, so the zero found at the end can only be the
        // buffer's initial value.
        payload[^1] = 0xFF;
        SendLikeTheHeadset(1, payload, Meta("e"));
        byte[] data = Assert.Single(_completed).Data;
        // The buffer keeps the announced length although 2048 bytes came: the receiver completes
        // at length - 1, in step with the sender's loop.
        Assert.Equal(2049, data.Length);
        Assert.Equal(payload[..2048], data[..2048]);
        Assert.Equal(0, data[^1]);
    }

    [Fact]
    public void Interleaved_transfers_each_complete_with_their_own_last_metadata()
    {
        byte[] a = Payload(2500, 3);
        byte[] b = Payload(1500, 4);
        Prepare(1, a.Length);
        Prepare(2, b.Length);
        // Each fragment carries its own metadata and only that of the completing one is reported.
        // Transfer 2 ends on the fourth fragment (1024 + 476 = 1500), transfer 1 on the fifth
        // (1024 + 1024 + 452 = 2500).
        Fragment(1, a.AsSpan(0, 1024), Meta("early a"));
        Fragment(2, b.AsSpan(0, 1024), Meta("early b"));
        Fragment(1, a.AsSpan(1024, 1024), Meta("middle a"));
        Fragment(2, b.AsSpan(1024, 476), Meta("b", true));
        Fragment(1, a.AsSpan(2048, 452), Meta("a", false));

        Assert.Equal(new[] { 2, 1 }, _completed.Select(c => c.Id));
        Assert.Equal(b, _completed[0].Data);
        Assert.Equal(Meta("b", true), _completed[0].Meta);
        Assert.Equal(a, _completed[1].Data);
        Assert.Equal(Meta("a", false), _completed[1].Meta);
    }

    [Fact]
    public void Unknown_ids_duplicate_prepares_and_fragments_that_do_not_fit_change_nothing()
    {
        Fragment(9, new byte[10], Meta("e"));
        Assert.Empty(_receiver.clientTransmissionData);

        Prepare(3, 100);
        byte[] first = _receiver.clientTransmissionData[3].data;
        // A prepare for an id in progress is ignored whatever its size; replacing the buffer would
        // lose the bytes already received.
        Prepare(3, 5000);
        Assert.Same(first, _receiver.clientTransmissionData[3].data);

        Fragment(3, new byte[60], Meta("e"));
        // 60 + 41 = 101 exceeds the 100 announced, so the fragment is refused whole and the index
        // stays at 60. The 40 bytes sent afterwards fit exactly and complete the transfer.
        Fragment(3, new byte[41], Meta("e"));
        Assert.Equal(60, _receiver.clientTransmissionData[3].curDataIndex);
        Assert.Empty(_completed);

        // an id may be used again once its transfer is complete
        Fragment(3, new byte[40], Meta("e"));
        Assert.Single(_completed);
        Prepare(3, 10);
        Assert.Equal(10, _receiver.clientTransmissionData[3].data.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(32 * 1024 * 1024 + 1)]
    public void Sizes_that_are_not_positive_or_above_the_cap_are_refused_without_allocating(int size)
    {
        Prepare(1, -5); // warms the paths up, the refusal log included
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The largest cases would need a buffer of 32 MiB or more, so staying under 64 KiB shows
        // that the size is checked before the array is made.
        Prepare(2, size);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(_receiver.clientTransmissionData.ContainsKey(2));
        Assert.True(allocated < 64 * 1024, allocated + " bytes allocated for a refused transfer");
    }

    [Fact]
    public void Concurrent_transfers_are_capped_so_memory_stays_below_count_times_size()
    {
        _receiver.maxConcurrentTransfers = 4;
        _receiver.maxTransferSize = 1024 * 1024;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int id = 0; id < 100; id++)
        {
            // Ids 0 to 3 take the four places; the other 96 are refused. The 256 KiB of slack
            // below is for messages and logs, less than one more buffer.
            Prepare(id, 1024 * 1024);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(4, _receiver.clientTransmissionData.Count);
        Assert.Equal(4L * 1024 * 1024, _receiver.pendingBytes);
        Assert.True(allocated < (4L * 1024 * 1024) + (256 * 1024), allocated + " bytes allocated for 100 announced transfers");
    }

    [Fact]
    public void A_transfer_that_receives_nothing_for_the_time_out_is_dropped_by_the_engine_clock()
    {
        Prepare(1, 3000);
        Prepare(2, 3000);
        _app.World.Frames(60 * 10); // 10 s
        // One fragment restarts the silence count of transfer 2, while transfer 1 has had nothing
        // since its prepare.
        Fragment(2, new byte[1024], Meta("e"));
        _app.World.Frames(60 * 6); // 16 s for the first, 6 s for the second
        Assert.False(_receiver.clientTransmissionData.ContainsKey(1));
        Assert.True(_receiver.clientTransmissionData.ContainsKey(2));
        // The dropped transfer gives its bytes back. What remains is the whole announced size of
        // transfer 2, not the 1976 bytes it still lacks.
        Assert.Equal(3000L, _receiver.pendingBytes);
        Assert.Contains(_app.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("Transfer 1 dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Calls_reaching_a_side_without_a_client_are_logged_and_dropped()
    {
        // The side is checked before the transfer is looked up, so the fragment too is logged as a
        // wrong call although transfer 1 was never opened.
        _receiver.isClient = static () => false;
        Prepare(1, 10);
        Fragment(1, new byte[10], Meta("e"));
        Assert.Empty(_receiver.clientTransmissionData);
        Assert.Contains(_app.Logs, l => l.Level == LogLevel.Error && l.Message == "RPC RpcPrepareToReceiveBytes called on server.");
        Assert.Contains(_app.Logs, l => l.Level == LogLevel.Error && l.Message == "RPC RpcReceiveBytes called on server.");
    }
}
