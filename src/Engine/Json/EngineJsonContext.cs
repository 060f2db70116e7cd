using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Compiled-in JSON readers for the records read and written while a role loads (its controller, the saved
/// settings): reflection-built ones cost tens of milliseconds the first time, on the frame thread.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AnimatorControllerData))]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class EngineJsonContext : JsonSerializerContext;
