/*
 * Turns version file text into a record that the boot, the signature fallback and the update
 * commit use to compare content and find its manifest. Parse checks the text and the root object,
 * then fills the fields through Int and Text. Bad text, broken JSON and wrongly typed values
 * surface as FormatException, which those callers catch.
 */
using System.Text.Json;
using Tern.Engine.Serialization;

namespace Tern.Client.Storage;

public sealed partial class VersionControl
{
    /// <summary>The version file's record. Absent keys keep their defaults; unknown keys are ignored.</summary>
    public sealed class RuntimeVersion
    {
        public int asset_version;
        public string bundle_version = "";
        public int build_version;
        public string manifest = "";

        /// <summary>Reads the record; throws <see cref="FormatException"/> saying what is wrong.</summary>
        public static RuntimeVersion Parse(string? text)
        {
            if (string.IsNullOrWhiteSpace(text))
                throw new FormatException("the file is missing or empty");
            JsonDocument doc;
            try
            {
                // A leading byte order mark survives decoding such as Encoding.UTF8.GetString, and
                // the JSON parser rejects it, so it is trimmed first.
                doc = JsonDocument.Parse(text.TrimStart('\uFEFF'), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            }
            catch (JsonException e)
            {
                // JsonException is not a FormatException, so unwrapped it would slip past the
                // callers' catch filters.
                throw new FormatException("broken JSON: " + e.Message, e);
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    throw new FormatException("the version record is not a JSON object");
                JsonText.RequireText(root);
                var v = new RuntimeVersion();
                // Names match case-sensitively, and a repeated key overwrites the earlier value:
                // asset_version 3 then 5 gives 5.
                foreach (var p in root.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "asset_version": v.asset_version = Int(p); break;
                        case "build_version": v.build_version = Int(p); break;
                        case "bundle_version": v.bundle_version = Text(p); break;
                        case "manifest": v.manifest = Text(p); break;
                    }
                }
                return v;
            }
        }

        /// <summary>
        /// Null, quoted numbers, 1.5 and 3000000000 (above int range) all throw rather than become
        /// 0.
        /// </summary>
        static int Int(JsonProperty p) =>
            p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n) ? n
                : throw new FormatException($"\"{p.Name}\" must be a 32-bit integer");

        /// <summary>
        /// Null becomes "", so the string fields never hold null after parsing.
        /// </summary>
        static string Text(JsonProperty p) =>
            p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()!
                : p.Value.ValueKind == JsonValueKind.Null ? "" : throw new FormatException($"\"{p.Name}\" must be text");
    }
}
