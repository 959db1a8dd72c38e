using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tivorra.Protocol;

/// <summary>The JSON conventions of the API: camelCase names, case-insensitive reading.</summary>
public static class ProtocolJson
{
    /// <summary>What the server accepts: unknown fields, fields given twice, missing fields and nulls in non-null
    /// fields are refused.</summary>
    public static void ApplyStrict(JsonSerializerOptions options)
    {
        options.AllowDuplicateProperties = false;
        options.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
        options.PropertyNameCaseInsensitive = true;
        options.NumberHandling = JsonNumberHandling.Strict;
        options.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        options.RespectNullableAnnotations = true;
        options.RespectRequiredConstructorParameters = true;
    }

    /// <summary>What a client reads: tolerant of fields added by newer servers.</summary>
    public static readonly JsonSerializerOptions Client = new(JsonSerializerDefaults.Web);
}
