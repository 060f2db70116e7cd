using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Compiled-in JSON readers for the records read while a role loads: reflection-built ones cost tens of
/// milliseconds the first time, on the frame thread.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AnimatorControllerData))]
internal sealed partial class EngineJsonContext : JsonSerializerContext;
