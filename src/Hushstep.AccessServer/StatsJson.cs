/*
 * Makes the stats endpoint write indented JSON with camel-case names.
 */
using System.Text.Json;

namespace Hushstep.AccessServer;

internal static class StatsJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web) { WriteIndented = true };
}
