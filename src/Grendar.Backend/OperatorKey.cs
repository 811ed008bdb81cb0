using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>
/// The studio's key for everything an operator does (push, analytics summary, the console).
/// Taken from <c>GRENDAR_OPERATOR_KEY</c> when set, otherwise from <c>operator.key</c> in the data
/// folder, which the first start generates. Only a digest is kept in memory, and candidates are
/// compared in constant time, so the key's bytes never sit beside the request being checked.
/// </summary>
public sealed class OperatorKey
{
    public const string EnvironmentVariable = "GRENDAR_OPERATOR_KEY";
    public const string FileName = "operator.key";
    /// <summary>The header a script sends it in (the console uses its sign-in cookie instead).</summary>
    public const string HeaderName = "X-Operator-Key";
    private const int MinimumLength = 16;

    private readonly byte[] _digest;

    /// <summary>The key as generated on this start, so the caller can print it once; null otherwise.</summary>
    public string? NewlyGenerated { get; }

    private OperatorKey(string key, string? newlyGenerated)
    {
        _digest = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        NewlyGenerated = newlyGenerated;
    }

    /// <summary>A key given in code (tests, embedding).</summary>
    public static OperatorKey FromValue(string key)
    {
        if (key.Length < MinimumLength) throw new ArgumentException($"an operator key has at least {MinimumLength} characters");
        return new OperatorKey(key, null);
    }

    /// <summary>
    /// The environment's key, else the data folder's file, else a new random key written there
    /// (temporary file, then a rename that never replaces; owner-only on Unix).
    /// </summary>
    public static OperatorKey LoadOrCreate(string dataDir)
    {
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return FromValue(fromEnv.Trim());

        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length >= MinimumLength) return new OperatorKey(text, null);
            throw new InvalidOperationException($"{path} holds no usable operator key (at least {MinimumLength} characters); delete it to have a new one generated");
        }

        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        using (var stream = OperatorOnlyFile(temp)) stream.Write(Encoding.UTF8.GetBytes(key + "\n"));
        try { File.Move(temp, path, overwrite: false); }
        catch (IOException) when (File.Exists(path))
        {
            // Another start on the same folder generated one first: use that.
            File.Delete(temp);
            return LoadOrCreate(dataDir);
        }
        return new OperatorKey(key, key);
    }

    private static FileStream OperatorOnlyFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    /// <summary>True when <paramref name="candidate"/> is the key (constant time in its content).</summary>
    public bool Matches(string? candidate)
    {
        if (string.IsNullOrEmpty(candidate)) return false;
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(candidate));
        return CryptographicOperations.FixedTimeEquals(digest, _digest);
    }

    /// <summary>True when the request carries the key in <see cref="HeaderName"/> or as a bearer token.</summary>
    public bool Authorizes(HttpRequest request)
    {
        if (request.Headers.TryGetValue(HeaderName, out var header) && Matches(header.ToString())) return true;
        var auth = request.Headers.Authorization.ToString();
        return auth.StartsWith("Bearer ", StringComparison.Ordinal) && Matches(auth["Bearer ".Length..].Trim());
    }
}

/// <summary>Marks a route an operator calls: it answers to the operator key, not to an installation token.</summary>
public sealed class OperatorRoute { }

public static class OperatorKeyEndpoints
{
    /// <summary>Refuses the endpoint with 401 unless the request carries the operator key.</summary>
    public static TBuilder RequireOperator<TBuilder>(this TBuilder builder, OperatorKey key) where TBuilder : IEndpointConventionBuilder
    {
        builder.WithMetadata(new OperatorRoute());
        builder.AddEndpointFilter(async (context, next) =>
        {
            if (!key.Authorizes(context.HttpContext.Request))
                return Results.Json(new { error = "this needs the operator key" }, statusCode: StatusCodes.Status401Unauthorized);
            return await next(context);
        });
        return builder;
    }
}
