using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// What every humanoid avatar file gets: the state machine, the file of clips (on a skeleton whose bones carry VRM
/// humanoid names) that is retargeted onto the avatar by bone name, and the root's components with their settings.
/// <code>
/// { "controller": "Animators/Teacher", "clips": "Animators/HumanoidClips",
///   "components": [ { "type": "RandomLook", "fields": { "blinkPeriod": 3.5 } } ] }
/// </code>
/// </summary>
public sealed class HumanoidController : EngineObject
{
    public required string Controller { get; init; }
    public required string Clips { get; init; }
    public required JsonArray Components { get; init; }

    public static HumanoidController FromJson(string text, string fileName)
    {
        try
        {
            var root = JsonNode.Parse(text, documentOptions: RoleTemplateLoader.DocumentOptions) as JsonObject
                ?? throw new JsonMappingException(fileName + ": not a JSON object");
            string Text(string key) => root[key]?.GetValue<string>() ?? throw new JsonMappingException(fileName + ": " + key + " missing");
            return new HumanoidController
            {
                Controller = Text("controller"),
                Clips = Text("clips"),
                Components = root["components"] as JsonArray ?? throw new JsonMappingException(fileName + ": components missing"),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new JsonMappingException(fileName + ": " + e.Message, e);
        }
    }
}
