/*
 * Checks the exact text and the allocation cost of messages built by MessageWriter. A message is
 * started with Begin, which writes the header first, or with BeginDocument, which writes none; it
 * is filled through the returned writer and ended with Finish or FinishBytes. Build wraps these
 * steps around a callback. The writer's buffer is reused per thread, so the tests also cover an
 * abandoned message, parallel writers and the bytes allocated once a thread is warm.
 */
using System.Text;

using Ninefold.Rules.Messages;

namespace Ninefold.Rules.Tests.Messages;

public sealed class MessageWriterTests
{
    /// <summary>
    /// The added ".0" goes before an exponent, as in 1.0E+20, and is left out where the digits
    /// already have a point, as in 1.5E-07.
    /// </summary>
    [Theory]
    [InlineData(3f, "3.0")]
    [InlineData(0f, "0.0")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e20f, "1.0E+20")]
    [InlineData(1.5e-7f, "1.5E-07")]
    [InlineData(16777216f, "16777216.0")]
    public void A_float_is_the_shortest_text_that_reads_back_and_always_has_a_decimal_point(float value, string text)
    {
        var writer = MessageWriter.Begin("T");
        writer.WriteFloat("v", value);

        var message = MessageWriter.Finish(writer);

        Assert.Equal($$"""{"msgHeader":"T","v":{{text}}}""", message);
        // Reading the expected text back guards the test data itself: a text with too few digits
        // would give another float.
        Assert.Equal(value, float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_without_a_json_form_is_refused_and_the_next_message_starts_clean(float value)
    {
        var writer = MessageWriter.Begin("T");
        writer.WriteNumber("a", 1);

        // The writer is left here unfinished, with "a":1 already in it. The next message on this
        // thread must show no trace of that.
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.WriteFloat("v", value));

        Assert.Equal("""{"msgHeader":"GET"}""", MessageWriter.HeaderOnly(MessageKind.EndTurn));
    }

    [Fact]
    public void Keys_keep_their_order_and_texts_go_out_as_utf8_with_only_the_json_escapes()
    {
        var message = MessageWriter.Build(MessageKind.CreateCharacter, w =>
        {
            // Letters outside ASCII and angle brackets go out as they are, although the default
            // encoder of System.Text.Json would escape them; only the quotes and the backslash get
            // a backslash.
            w.WriteString(MessageKey.Nickname, "Zoë \"Ж\" <b>\\");
            w.WriteNumber(MessageKey.StartHero, 3);
        });

        Assert.Equal("""{"msgHeader":"CC","nickname":"Zoë \"Ж\" <b>\\","start_hero":3}""", message);
        Assert.Equal(message, Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(message)));
    }

    [Fact]
    public void A_document_without_a_kind_comes_out_as_utf8_bytes()
    {
        var writer = MessageWriter.BeginDocument();
        writer.WriteString(MessageKey.Name, "Björk");

        var bytes = MessageWriter.FinishBytes(writer);

        Assert.Equal("""{"name":"Björk"}""", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Each_thread_writes_into_its_own_buffer()
    {
        var messages = new string[8];
        // Every index overwrites its own slot 200 times, so the text left at the end is that of
        // round 199. A buffer shared between threads would mix ids or break the JSON.
        Parallel.For(0, messages.Length, i =>
        {
            for (var round = 0; round < 200; round++)
            {
                messages[i] = MessageWriter.Build(MessageKind.MoveUnit, w =>
                {
                    w.WriteNumber(MessageKey.HeroId, i);
                    w.WriteNumber(MessageKey.X, round);
                });
            }
        });

        Assert.Equal(Enumerable.Range(0, 8).Select(i => $$"""{"msgHeader":"GAM","hero_id":{{i}},"x":199}"""), messages);
    }

    [Fact]
    public void A_message_built_on_a_warm_thread_allocates_only_its_own_text()
    {
        static string Place()
        {
            var writer = MessageWriter.Begin(MessageKind.SetPrepCharacters);
            writer.WriteNumber(MessageKey.OwnerId, 40312);
            writer.WriteNumber(MessageKey.HeroId, 12);
            writer.WriteFloat(MessageKey.X, 1f);
            writer.WriteFloat(MessageKey.Y, 4f);
            return MessageWriter.Finish(writer);
        }

        // The first call pays for the thread's buffer and for one-time set-up, which must not
        // count in the measurement.
        Place();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var message = Place();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("""{"msgHeader":"GSP","owner_id":40312,"hero_id":12,"x":1.0,"y":4.0}""", message);
        // This is the size of one string on a 64-bit runtime: 22 bytes of overhead and two per
        // character, rounded up to a multiple of 8. The 65 characters here give 22 + 130 = 152
        // bytes.
        Assert.True(allocated <= ((22 + (2L * message.Length) + 7) & ~7L), $"Building the message allocated {allocated} bytes.");
    }

    [Fact]
    public void Every_kind_is_a_distinct_code()
    {
        // GetRawConstantValue throws on a field that is no constant, so the public fields of
        // MessageKind must all be string constants.
        var kinds = typeof(MessageKind).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToList();

        Assert.Equal(kinds.Count, kinds.Distinct(StringComparer.Ordinal).Count());
    }
}
