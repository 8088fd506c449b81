/*
 * Holds a parsed form together with the token's user and gives handlers typed, bounded reads of
 * its fields. The typed readers and OwnId go through Text, which settles presence and length, and
 * then parse or compare the result. A value that fails ends the handler by exception, which
 * MapFormPost turns into the status. Because a later read can still throw, a change made between
 * two reads would stay in place behind a 400.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Auth;

namespace Quorbel.Server.Backend;

/// <summary>
/// One authenticated form post of the game backend. Field readers throw <see cref="BadFormException"/>
/// (→ 400 "error"); <see cref="OwnId"/> throws <see cref="ForeignIdException"/> (→ 403). Read every field
/// before changing anything.
/// </summary>
public sealed class FormRequest
{
    public FormRequest(HttpContext http, IFormCollection form)
    {
        Http = http;
        Form = form;
        UserId = http.User.GetUserId();
    }

    public HttpContext Http { get; }
    public IFormCollection Form { get; }

    /// <summary>The token's user id.</summary>
    public string UserId { get; }

    public CancellationToken Aborted => Http.RequestAborted;

    public T Service<T>() where T : notnull => Http.RequestServices.GetRequiredService<T>();

    /// <summary>The "id" field, which must be the token's user.</summary>
    public string OwnId()
    {
        var id = Text("id", maxLength: 128);
        if (!string.Equals(id, UserId, StringComparison.Ordinal))
        {
            throw new ForeignIdException();
        }
        return id;
    }

    public string Text(string name, int maxLength = 1024, bool allowEmpty = false)
    {
        // A repeated field is refused like a missing one: "id=a&id=b" gives a Count of 2, so no
        // reader has to choose between values.
        if (!Form.TryGetValue(name, out var values) || values.Count != 1)
        {
            throw new BadFormException(name);
        }
        var text = values[0] ?? string.Empty;
        // Length is checked before trimming, so a single space passes as non-empty; callers that
        // need visible text trim and check again.
        if ((!allowEmpty && text.Length == 0) || text.Length > maxLength)
        {
            throw new BadFormException(name);
        }
        return text;
    }

    public int Int(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        var text = Text(name, maxLength: 20);
        // Only a leading sign is allowed: "-5" parses, while " 5", "1,000" and "5.0" fail.
        // "2147483648" overflows int, makes TryParse return false and is refused like any other
        // bad number.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new BadFormException(name);
        }
        return value;
    }

    public long Long(string name, long min = long.MinValue, long max = long.MaxValue)
    {
        var text = Text(name, maxLength: 24);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new BadFormException(name);
        }
        return value;
    }

    /// <summary>"True" or "False" (any case).</summary>
    public bool Bool(string name)
    {
        var text = Text(name, maxLength: 5);
        if (string.Equals(text, "True", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (string.Equals(text, "False", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        throw new BadFormException(name);
    }

    /// <summary>A JSON value sent as text.</summary>
    public JsonNode Json(string name, int maxLength = 64 * 1024)
    {
        var text = Text(name, maxLength);
        try
        {
            // The JSON text "null" parses to a null node and is refused here; that
            // BadFormException passes the catch below, which takes only JsonException.
            return JsonNode.Parse(text) ?? throw new BadFormException(name);
        }
        catch (JsonException)
        {
            throw new BadFormException(name);
        }
    }
}
