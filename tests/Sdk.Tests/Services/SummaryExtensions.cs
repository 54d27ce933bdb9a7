/*
 * Reads one counter from a JSON summary: a missing key counts as 0, a missing section throws.
 */
using System.Text.Json;

namespace MurmurManor.Sdk.Tests.Services;

internal static class SummaryExtensions
{
    public static long Count(this JsonElement summary, string section, string key)
        => summary.GetProperty(section).TryGetProperty(key, out var v) ? v.GetInt64() : 0;
}
