using Newtonsoft.Json;

namespace PuzzleBattle.ContentTool;

internal static class ContentJson
{
    /// <summary>Reads source rows and manifests, failing on a field the record does not have (a typo in a source file).</summary>
    public static readonly JsonSerializer Strict = JsonSerializer.Create(new JsonSerializerSettings { MissingMemberHandling = MissingMemberHandling.Error });
}
