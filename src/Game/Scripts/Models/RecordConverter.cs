using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ninefold.Game.Scripts.Models;

/// <summary>
/// Reads a client record by reading and checking its content record with the reader both sides share, then making the
/// client record from it; a broken content record fails the read, so the store logs it with its path.
/// </summary>
public sealed class RecordConverter<TModel, TRecord> : JsonConverter<TModel>
    where TModel : class, IBuiltFromRecord<TModel, TRecord>
    where TRecord : class, IContentRecord
{
    /// <inheritdoc />
    public override TModel? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        TModel.FromRecord(ContentRecordReader.Read<TRecord>(ref reader), new RecordResources(options));

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, TModel value, JsonSerializerOptions options) =>
        throw new NotSupportedException($"Records are read from content only; a {typeof(TModel).Name} is not written back.");
}
