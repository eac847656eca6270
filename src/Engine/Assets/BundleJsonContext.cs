using System.Text.Json.Serialization;

namespace Velmora.Engine.Assets;

/// <summary>
/// Serialization code for the contents and signature entries, generated at build time: reading
/// the first bundle then costs no reflection over these types (about 20 ms of a start-up).
/// Its options are those of <see cref="BundleFormat.ContentsJsonOptions"/>.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UseStringEnumConverter = true,
    WriteIndented = true,
    NewLine = "\n")]
[JsonSerializable(typeof(BundleContents))]
[JsonSerializable(typeof(BundleSignature))]
internal sealed partial class BundleJsonContext : JsonSerializerContext;
