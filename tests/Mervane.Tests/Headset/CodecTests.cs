/*
 * Pins down the wire format of the headset messages in both directions: values are written and
 * compared with fixed bytes, and those bytes are read back into values. The first tests cover the
 * building blocks, namely packed integers, texts and status codes, and the later ones use the two
 * fixtures for complete remote calls. A message is read in a fixed order: header, call number,
 * network id, then arguments, each step advancing the same body reader. The final tests cover
 * damaged input, which raises a protocol error for messages but gives null for discovery payloads.
 */
using System.Numerics;
using Mervane.Headset;

namespace Mervane.Tests.Headset;

/// <summary>The messages against bytes written out by hand from the wire layout.</summary>
public sealed class CodecTests
{
    /// <summary>
    /// Each pair sits at the edge of a range. Up to 240 the byte is the value itself. Up to 2287 it
    /// is 240 + 256 * (first - 241) + second, so 248, 255 gives 240 + 1792 + 255 = 2287. After 249
    /// come two bytes, high one first, added to 2288. After 250 and 251 come three or four bytes of
    /// the plain value, low one first, so 67824 = 0x0108F0 is stored as F0 08 01.
    /// </summary>
    [Theory]
    [InlineData(0u, new byte[] { 0 })]
    [InlineData(240u, new byte[] { 240 })]
    [InlineData(241u, new byte[] { 241, 1 })]
    [InlineData(2287u, new byte[] { 248, 255 })]
    [InlineData(2288u, new byte[] { 249, 0, 0 })]
    [InlineData(67823u, new byte[] { 249, 255, 255 })]
    [InlineData(67824u, new byte[] { 250, 0xF0, 0x08, 0x01 })]
    [InlineData(16777215u, new byte[] { 250, 255, 255, 255 })]
    [InlineData(16777216u, new byte[] { 251, 0, 0, 0, 1 })]
    [InlineData(0xFFFFFFFFu, new byte[] { 251, 255, 255, 255, 255 })]
    public void Packed_integers_take_the_bytes_of_their_range(uint value, byte[] expected)
    {
        var writer = new NetworkWriter();
        writer.WritePackedUInt32(value);
        Assert.Equal(expected, writer.ToArray());
        var reader = new NetworkReader(expected);
        Assert.Equal(value, reader.ReadPackedUInt32());
        // A reader that took too few bytes could still return the right value but would shift
        // everything after it.
        Assert.Equal(0, reader.Remaining);
    }

    [Fact]
    public void A_negative_int_is_packed_as_its_bit_pattern_in_five_bytes()
    {
        var writer = new NetworkWriter();
        // As unsigned, -2 is 0xFFFFFFFE, which falls in the largest range, so small negative
        // numbers take five bytes.
        writer.WritePackedUInt32(-2);
        Assert.Equal(new byte[] { 251, 0xFE, 0xFF, 0xFF, 0xFF }, writer.ToArray());
        Assert.Equal(-2, new NetworkReader(writer.ToArray()).ReadPackedInt32());
    }

    [Fact]
    public void Texts_are_counted_utf8_an_absent_one_reads_empty_and_a_long_one_is_refused()
    {
        var writer = new NetworkWriter();
        writer.Write((string?)null);
        writer.Write("é1");
        // The count is 16 bits, low byte first, and counts bytes instead of characters: é takes
        // two in UTF-8, so "é1" has a count of 3. A null text is written like an empty one, and
        // the difference is lost on reading.
        Assert.Equal(new byte[] { 0, 0, 3, 0, 0xC3, 0xA9, (byte)'1' }, writer.ToArray());

        var reader = new NetworkReader(writer.ToArray());
        Assert.Equal(string.Empty, reader.ReadString());
        Assert.Equal("é1", reader.ReadString());

        Assert.Throws<ArgumentException>(() => writer.Write(new string('a', 32768)));
        // Starts again from position 0, so that the next check measures one text alone: a count of
        // 2 bytes plus 32767, the longest accepted length, makes 32769.
        writer.Reset();
        writer.Write(new string('a', 32767));
        Assert.Equal(32769, writer.Position);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Status_codes_round_trip(bool? status, int code)
    {
        Assert.Equal(code, NetworkTransmitter.statusBoolToInt(status));
        Assert.Equal(status, NetworkTransmitter.statusIntToBool(code));
    }

    /// <summary>
    /// The decoder maps unknown codes to null instead of throwing, so they can't be told apart from
    /// code 0.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    [InlineData(-1)]
    public void Any_other_status_code_reads_as_none(int code) => Assert.Null(NetworkTransmitter.statusIntToBool(code));

    /// <summary>prepare(id 5, 3000 bytes) for the player object 1.</summary>
    private static readonly byte[] PrepareFixture =
    [
        0x0A, 0x00, // 10 bytes after the header
        0x02, 0x00, // remote call to clients
        0xFB, 0x31, 0x31, 0x44, 0x68, // 1749299505
        0x01, // network id
        0x05, // transmission id
        0xF9, 0x02, 0xC8, // 3000 = 2288 + 2 * 256 + 200
    ];

    /// <summary>fragment(id 5, [AA BB], 640 x 480, "v1", "", (1, -2.5, 0), (0, 90, 0), reservation, true, false) for object 1.</summary>
    private static readonly byte[] FragmentFixture =
    [
        51, 0x00, 0x02, 0x00,
        0xFB, 0x81, 0x88, 0xF9, 0x3B, // 1006209153
        0x01,
        0x05,
        0x02, 0x00, 0xAA, 0xBB, // two bytes
        0xF2, 0x90, // 640 = 240 + 1 * 256 + 144
        0xF1, 0xF0, // 480 = 240 + 240
        0x02, 0x00, (byte)'v', (byte)'1',
        0x00, 0x00, // empty element id
        0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x20, 0xC0, 0x00, 0x00, 0x00, 0x00, // position
        0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xB4, 0x42, 0x00, 0x00, 0x00, 0x00, // rotation
        0x02, 0x00, 0x00, 0x00, // kind
        0x02, // true
        0x01, // false
    ];

    /// <summary>
    /// The element id is empty and not null because reading never yields null, and the comparison
    /// after reading needs equal values.
    /// </summary>
    private static readonly TransferMetadata FixtureMetadata = new(640, 480, "v1", string.Empty, new Vector3(1, -2.5f, 0), new Vector3(0, 90, 0), ClientBehaviour.Localisation3dKind.Reservation, true, false);

    [Fact]
    public void The_prepare_call_is_written_and_read_as_the_fixture()
    {
        var writer = new NetworkWriter();
        HeadsetMessages.WritePrepare(writer, 1, 5, 3000);
        Assert.Equal(PrepareFixture, writer.ToArray());

        HeadsetMessage message = HeadsetMessages.ReadMessage(new NetworkReader(PrepareFixture));
        Assert.Equal(HeadsetMessages.RpcMessageType, message.messageType);
        // These reads must keep this order, since each moves the body on to the next field and
        // ReadPrepare expects to begin at the transmission id.
        Assert.Equal(NetworkTransmitter.kRpcRpcPrepareToReceiveBytes, message.body.ReadPackedInt32());
        Assert.Equal(1u, message.body.ReadPackedUInt32());
        Assert.Equal(new PrepareArguments(5, 3000), HeadsetMessages.ReadPrepare(message.body));
    }

    [Fact]
    public void The_fragment_call_is_written_and_read_as_the_fixture()
    {
        var writer = new NetworkWriter();
        // Writes the element id as null to show that it gives the same two zero bytes as the empty
        // text in the fixture.
        HeadsetMessages.WriteFragment(writer, 1, 5, new byte[] { 0xAA, 0xBB }, FixtureMetadata with { elementId = null! });
        Assert.Equal(FragmentFixture, writer.ToArray());

        HeadsetMessage message = HeadsetMessages.ReadMessage(new NetworkReader(FragmentFixture));
        Assert.Equal(NetworkTransmitter.kRpcRpcReceiveBytes, message.body.ReadPackedInt32());
        Assert.Equal(1u, message.body.ReadPackedUInt32());
        FragmentArguments fragment = HeadsetMessages.ReadFragment(message.body);
        Assert.Equal(5, fragment.transmissionId);
        Assert.Equal(new byte[] { 0xAA, 0xBB }, fragment.data.ToArray());
        Assert.Equal(FixtureMetadata, fragment.metadata);
    }

    [Fact]
    public void An_absent_fragment_array_is_written_as_count_zero_and_read_empty()
    {
        var writer = new NetworkWriter();
        writer.WriteBytesAndSize(ReadOnlySpan<byte>.Empty);
        Assert.Equal(new byte[] { 0, 0 }, writer.ToArray());
        Assert.Equal(0, new NetworkReader(writer.ToArray()).ReadBytesAndSizeSegment().Count);
    }

    [Fact]
    public void Two_messages_in_one_packet_are_read_one_after_the_other()
    {
        byte[] packet = [.. PrepareFixture, .. FragmentFixture];
        var reader = new NetworkReader(packet);
        // The body is left unread here, so the outer reader must step over it by the length in the
        // header to find the second message. The 10 and 51 bytes include the call number and the
        // network id.
        Assert.Equal(10, HeadsetMessages.ReadMessage(reader).body.Remaining);
        Assert.Equal(51, HeadsetMessages.ReadMessage(reader).body.Remaining);
        Assert.Equal(0, reader.Remaining);
    }

    /// <summary>
    /// Tries each shorter length, from no bytes at all to one byte missing. Any of the reads may be
    /// the one that fails, but it must raise the protocol exception and not, for example, an index
    /// error.
    /// </summary>
    [Fact]
    public void Every_cut_of_a_message_is_refused_as_a_protocol_error()
    {
        foreach (byte[] fixture in new[] { PrepareFixture, FragmentFixture })
        {
            for (int cut = 0; cut < fixture.Length; cut++)
            {
                byte[] part = fixture[..cut];
                Assert.Throws<HeadsetProtocolException>(() =>
                {
                    HeadsetMessage m = HeadsetMessages.ReadMessage(new NetworkReader(part));
                    m.body.ReadPackedInt32();
                    m.body.ReadPackedUInt32();
                    // Compares references, which works because the loop goes through the very same
                    // array objects.
                    _ = fixture == PrepareFixture ? (object)HeadsetMessages.ReadPrepare(m.body) : HeadsetMessages.ReadFragment(m.body);
                });
            }
        }

        // a header that says the body is shorter than its fields
        byte[] lying = (byte[])FragmentFixture.Clone();
        // The bytes are all present, but the header now claims 20 instead of 51, so reading must
        // stop at the claimed length. The clone keeps the shared fixture intact.
        lying[0] = 20;
        Assert.Throws<HeadsetProtocolException>(() =>
        {
            HeadsetMessage m = HeadsetMessages.ReadMessage(new NetworkReader(lying));
            // Skips the call number (5 bytes) and the network id (1), leaving 14. The fields up to
            // "v1" use 13, so the two-byte count of the element id runs over the end.
            m.body.Skip(6);
            HeadsetMessages.ReadFragment(m.body);
        });
    }

    [Fact]
    public void The_discovery_payload_counts_only_with_the_same_key_version_and_subversion()
    {
        byte[] payload = DiscoveryPayload.Write(2222, 1, 1, "casque");
        // Three 32-bit numbers, low byte first, then the 16-bit text count: 2222 is 0x08AE, hence
        // AE 08, and "casque" has 6 bytes.
        Assert.Equal(new byte[] { 0xAE, 0x08, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 6, 0 }, payload[..14]);
        Assert.Equal("casque", DiscoveryPayload.Read(payload, 2222, 1, 1));
        Assert.Null(DiscoveryPayload.Read(payload, 2223, 1, 1));
        Assert.Null(DiscoveryPayload.Read(payload, 2222, 2, 1));
        Assert.Null(DiscoveryPayload.Read(payload, 2222, 1, 0));
        // The text is one byte shorter than its count, and the three bytes below don't even hold
        // the key; both give null instead of an exception, unlike the messages above.
        Assert.Null(DiscoveryPayload.Read(payload[..^1], 2222, 1, 1));
        Assert.Null(DiscoveryPayload.Read(new byte[3], 2222, 1, 1));
    }
}
