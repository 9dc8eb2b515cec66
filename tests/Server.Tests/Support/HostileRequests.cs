/*
 * Generates faulty or hostile HTTP requests as raw bytes, each paired with the outcome the server
 * must show. Next picks a family by weight, and that family's method builds the bytes through
 * RawHttp and returns them as a Case. Upload begins with a run whose record, form and query agree,
 * then spoils one part, so the refusal can be laid to that fault. The choices are drawn from one
 * seeded Random, so the same arguments and order of calls repeat them, and adding or moving a draw
 * changes the requests that follow.
 */
using System.Globalization;
using System.Text;

namespace OrvanKite.Server.Tests.Support;

/// <summary>
/// Malformed, oversize, forged and injection-laden requests for every endpoint, made from a seed.
/// Every upload carries at least one fault that must get it refused (a forged signature, a record
/// that does not match its query, a damaged body…) beside hostile text in its other fields.
/// </summary>
public sealed class HostileRequests
{
    /// <summary>What the answer must be: an upload or a saved-game call is refused; anything else must merely not fail.</summary>
    public enum Expect { Refused, Answered }

    /// <summary>
    /// endEarly marks requests after which the server would go on waiting for bytes, so the client
    /// has to end the connection. mayCut marks those where the server may close the connection
    /// before it has read everything.
    /// </summary>
    public sealed record Case(string kind, byte[] request, Expect expect, bool endEarly = false, bool mayCut = false);

    public const string Boundary = "hostile-boundary";

    private readonly Random m_rng;
    /// <summary>
    /// Has to be the key of an account that exists on the tested server, because Saves counts on it
    /// when only the slot or the body is bad. It must not be empty, as Saves reads its last
    /// character.
    /// </summary>
    private readonly string m_validKey;

    public HostileRequests(int seed, string validAccountKey)
    {
        m_rng = new Random(seed);
        m_validKey = validAccountKey;
    }

    /// <summary>
    /// Beside the SQL fragments stand number edge cases: 2147483648 and -2147483649 are each one
    /// step outside a 32-bit int, 1e309 is beyond a double, and two entries use digits that are not
    /// ASCII.
    /// </summary>
    public static readonly string[] Injections =
    [
        "' OR '1'='1", "1; DROP TABLE runs;--", "0 OR 1=1", "\" OR \"\"=\"", "1' UNION SELECT ghost, nick FROM best--",
        "'); DELETE FROM best; --", "1)) OR ((1=1", "%27%20OR%201%3D1", "admin'--", "1 AND SLEEP(5)", "$$; SELECT pg_sleep(5); $$",
        "\\'; COPY runs TO '/tmp/x'; --", "' || (SELECT version()) || '", "%00", "\0", "NULL", "null", "-1", "1e309", "NaN",
        "Infinity", "-Infinity", "99999999999999999999", "2147483648", "-2147483649", "0x10", "١٢", "１２", "", " ", "\t\r\n",
    ];

    /// <summary>
    /// Some entries look like a plain name but differ in their code points, and some hold control
    /// characters. The 40 é take 80 bytes in UTF-8, so a limit in characters and one in bytes judge
    /// them differently.
    /// </summary>
    public static readonly string[] UnicodeNicks =
    [
        "Pilot\u202Eevil", "Pi\u200Blot", "P\u0131lot", "Ρilot", "Pilot\u0301\u0301\u0301", "\uFEFFPilot", "Pilot\0", "🚀🚀🚀",
        "\uD83D", "Pilot\u0000\u0000", "ＰＩＬＯＴ", "Pilot\r\nSet-Cookie: x=1", "<script>alert(1)</script>", "${jndi:ldap://x}",
        new string('W', 65), new string('é', 40), "\u0085\u2028\u2029",
    ];

    /// <summary>Ways out of the served folder: dot segments plain and encoded once or twice, backslashes, absolute paths, links.</summary>
    public static readonly string[] Traversals =
    [
        "/../{0}", "/..%2f{0}", "/%2e%2e/{0}", "/%2e%2e%2f{0}", "/%252e%252e%252f{0}", "/..%252f{0}", "/..\\{0}", "/..%5c{0}",
        "/%5c..%5c{0}", "/bundles/../../{0}", "/bundles/android/1.0.0/../../../../{0}", "/bundles/%2e%2e/%2e%2e/{0}",
        "/bundles/..%2f..%2f{0}", "/bundles/..%5c..%5c{0}", "/.%2e/{0}", "/%c0%ae%c0%ae/{0}", "/%ef%bc%8e%ef%bc%8e/{0}",
        "/..;/{0}", "/.../{0}", "/{0}%00.txt", "/./../{0}", "/link-out.txt", "/.hidden", "/www/../{0}",
    ];

    /// <summary>Targets outside the folder: the data folder's secret and database, an absolute file, the system's.</summary>
    public static string[] Targets(string absoluteSecret) =>
    [
        "secret.txt", "ranking.db", "ranking.db-wal", absoluteSecret.TrimStart('/'), "etc/passwd", "proc/self/environ",
    ];

    /// <summary>
    /// These templates supply the root themselves, so they need targets without a leading slash:
    /// "//{0}" with "etc/passwd" gives "//etc/passwd".
    /// </summary>
    public static readonly string[] Absolutes = ["//{0}", "/%2f{0}", "/%2F{0}", "/%252f{0}", "/\\{0}", "/C:%5c{0}", "/file:%2f%2f%2f{0}"];

    private T Pick<T>(IReadOnlyList<T> list) => list[m_rng.Next(list.Count)];

    private static string Enc(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// A hostile query value: an injection, raw or encoded, or something huge. Raw only where it can
    /// stand in a request line at all: a space or a line break there ends the line, and what the
    /// server then says (505, the version is not one) is about the line, not the endpoint.
    /// </summary>
    private string HostileValue() => m_rng.Next(10) switch
    {
        0 => new string('9', m_rng.Next(40, 5000)),
        1 => RawIfItCan(Pick(Injections)),
        2 => RawIfItCan(Pick(UnicodeNicks)),
        _ => Enc(Pick(Injections)),
    };

    /// <summary>
    /// "admin'--" has no space or control character and goes out raw, while "1 AND SLEEP(5)" has
    /// spaces and is encoded. Text above ASCII also stays raw.
    /// </summary>
    private static string RawIfItCan(string value) => value.Any(c => c <= ' ' || c == '\x7f') ? Enc(value) : value;

    public Case Next(string absoluteSecret)
    {
        // The limits are cumulative: 0 to 54 gives an upload (55 in 100), then 10 static paths, 10
        // queries, 15 saved-game calls and 10 others.
        var r = m_rng.Next(100);
        if (r < 55) return Upload();
        if (r < 65) return Static(absoluteSecret);
        if (r < 75) return Query();
        if (r < 90) return Saves();
        return Other();
    }

    private Case Upload()
    {
        var uid = "h" + m_rng.Next(1_000_000).ToString(CultureInfo.InvariantCulture);
        // Zero-based, 0 to 15 for the 16 prefabs. That is why "16" stands among the bad stg values
        // below; a larger LevelCount would make it a valid one.
        var level = m_rng.Next(FixtureBundle.LevelCount);
        // Gives 8.00 to 27.99 s, well above the 2 s that the impossible-time fault uses.
        var seconds = 8f + m_rng.Next(2000) / 100f;
        var nick = "Pilot" + m_rng.Next(100);
        var run = Runs.Finish(nick, level, seconds);
        var query = new Dictionary<string, string>
        {
            ["v"] = FixtureBundle.Version, ["lg"] = "0", ["stg"] = level.ToString(CultureInfo.InvariantCulture), ["uid"] = uid,
            ["sk"] = "0", ["tr"] = "0", ["t"] = Runs.Time(seconds),
        };
        // The order matters: the faults below replace fields by position, 0 for the nick, 1 for
        // the record and 2 for the signature.
        var form = new List<(string name, byte[] value)>
        {
            ("n", Encoding.UTF8.GetBytes(nick)), ("g", Encoding.ASCII.GetBytes(Runs.writer.Text(run))), ("s", Encoding.ASCII.GetBytes(RecordWriter.Sign(uid))),
        };
        string contentType = "multipart/form-data; boundary=" + Boundary;
        byte[]? body = null;
        string? contentLength = null;
        bool endEarly = false, mayCut = false;

        // The fault that gets it refused.
        var fault = m_rng.Next(14);
        string kind;
        switch (fault)
        {
            case 0:
                kind = "upload: forged signature";
                // The last choice keeps the right signature and adds one character, so a
                // comparison of the beginning alone would let it through.
                form[2] = ("s", Encoding.UTF8.GetBytes(m_rng.Next(4) switch
                {
                    // (the signature covers only the first characters of the id, so another id's is no forgery unless they differ early)
                    0 => RecordWriter.Sign("x" + uid), 1 => Pick(Injections), 2 => new string('A', m_rng.Next(1, 20000)), _ => RecordWriter.Sign(uid) + "=",
                }));
                break;
            case 1:
                kind = "upload: nick differs from the record";
                form[0] = ("n", Encoding.UTF8.GetBytes(m_rng.Next(2) == 0 ? Pick(UnicodeNicks) : Pick(Injections) + nick));
                // If the changed nick still came out equal to the record's, the upload would have
                // no fault left. "x" cannot match, as the honest nicks begin with "Pilot".
                if (form[0].value.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(nick))) form[0] = ("n", "x"u8.ToArray());
                break;
            case 2:
                kind = "upload: record for another level";
                // The shift is 1 to 5, so with 16 levels it cannot come back to the same one:
                // level 14 with a draw of 3 gives 18 % 16 = 2. The query keeps the old level.
                form[1] = ("g", Encoding.ASCII.GetBytes(Runs.writer.Text(run with { level = (level + 1 + m_rng.Next(5)) % FixtureBundle.LevelCount })));
                break;
            case 3:
                kind = "upload: damaged record";
                form[1] = ("g", DamagedRecord(run));
                break;
            case 4:
                kind = "upload: query time differs";
                // The record keeps the true time: for a 12 s run the query may say 13 or 6.
                query["t"] = m_rng.Next(3) switch { 0 => Runs.Time(seconds + 1f), 1 => HostileValue(), _ => Runs.Time(seconds / 2) };
                break;
            case 5:
                kind = "upload: bad query field";
                var key = Pick(new[] { "lg", "stg", "uid", "sk", "tr", "t", "v" });
                // One time in four the key is left out altogether; otherwise it gets a value that
                // is wrong for that key.
                if (m_rng.Next(4) == 0) query.Remove(key);
                else query[key] = key switch
                {
                    "lg" => Pick(new[] { "3", "-1", "0 OR 1=1", "1;DROP TABLE runs", "", "00000000000000000000003" }),
                    "stg" => Pick(new[] { "-1", "99", "16", "0'--", "99999999999" }),
                    "uid" => new string('u', 129 + m_rng.Next(3000)),
                    "v" => new string('9', 33 + m_rng.Next(100)),
                    _ => Pick(new[] { "x", "1e309", "NaN", "2147483648", "0x1", Enc("' OR 1=1") }),
                };
                break;
            case 6:
                kind = "upload: not multipart";
                (contentType, body) = m_rng.Next(5) switch
                {
                    0 => ("application/json", Encoding.UTF8.GetBytes($"{{\"n\":\"{nick}\",\"g\":\"x\",\"s\":\"y\"}}")),
                    1 => ("text/plain", form[1].value),
                    2 => ("application/x-www-form-urlencoded", Encoding.ASCII.GetBytes($"n={nick}&g={Enc(Encoding.ASCII.GetString(form[1].value))}&s=AAAAAAAA")),
                    3 => ("application/xml", "<n>x</n>"u8.ToArray()),
                    _ => ("", form[1].value),
                };
                break;
            case 7:
                kind = "upload: broken multipart";
                (contentType, body, endEarly) = BrokenMultipart(form);
                break;
            case 8:
                kind = "upload: oversize body";
                mayCut = true;
                // Between 300 KB and just under 3 MB of a character that Base64 allows, so it is
                // the size that stands out and not a stray symbol.
                var pad = new byte[m_rng.Next(300 * 1024, 3 * 1024 * 1024)];
                Array.Fill(pad, (byte)'A');
                form[1] = ("g", pad);
                break;
            case 9:
                kind = "upload: declared length beyond the body";
                // The body itself is the ordinary one. One declared length is past a 32-bit int,
                // the other is 307,200 bytes; the server would wait for the rest, hence endEarly.
                contentLength = m_rng.Next(2) == 0 ? "2147483648000" : (300 * 1024).ToString(CultureInfo.InvariantCulture);
                endEarly = true;
                mayCut = true;
                break;
            case 10:
                kind = "upload: forged path (teleports)";
                // Copied first, because the run's array would otherwise be changed in place.
                var path = run.positions.ToArray();
                // Shifting the whole second half by 50 puts one jump between two neighbouring
                // samples, while nick, level and time still agree with the query.
                for (var i = path.Length / 2; i < path.Length; i++) path[i].X += 50f;
                form[1] = ("g", Encoding.ASCII.GetBytes(Runs.writer.Text(run with { positions = path })));
                break;
            case 11:
                kind = "upload: impossible time";
                var quick = Runs.Finish(nick, level, 2f);
                form[1] = ("g", Encoding.ASCII.GetBytes(Runs.writer.Text(quick)));
                // The query is set to the record's 2 s, so the two agree and only the speed is
                // left to object to.
                query["t"] = "2";
                break;
            case 12:
                kind = "upload: wrong method";
                // Returns here because the shared return at the end sends a POST.
                return new Case(kind, RawHttp.Request(Pick(new[] { "GET", "PUT", "DELETE", "PATCH" }), "/api/finishstage?" + Query(query), contentType,
                    RawHttp.Multipart(Boundary, form.ToArray())), Expect.Refused);
            default:
                kind = "upload: missing or doubled field";
                // A doubled field gets a value that differs from the first, so it matters which of
                // the two a reader would take.
                if (m_rng.Next(2) == 0) form.RemoveAt(m_rng.Next(form.Count));
                else form.Add((Pick(new[] { "n", "s" }), Encoding.UTF8.GetBytes("x" + Pick(Injections))));
                break;
        }
        // Hostile text in what is left.
        if (m_rng.Next(3) == 0) query["x" + m_rng.Next(3)] = HostileValue();
        // Fault 5 may lie in v itself, and writing "1.0.0" over it would mend the request. The
        // other faults do not depend on v.
        if (m_rng.Next(4) == 0 && fault != 5) query["v"] = Pick(new[] { Enc("1.0.0' OR '1'='1"), "..%2f..%2f", Enc("../../secret.txt"), "1.0.0" });
        // Built only now, so that it holds the changes made to form; faults 6 and 7 have already
        // set a body of their own.
        body ??= RawHttp.Multipart(Boundary, form.ToArray());
        return new Case(kind, RawHttp.Request("POST", "/api/finishstage?" + Query(query), contentType.Length > 0 ? contentType : null, body, contentLength),
            Expect.Refused, endEarly, mayCut);
    }

    /// <summary>
    /// Joins the values as they are, so encoding is the caller's task.
    /// </summary>
    private static string Query(Dictionary<string, string> q) => string.Join("&", q.Select(kv => kv.Key + "=" + kv.Value));

    /// <summary>
    /// Returns the record field with one defect. Some cases harm the finished text, others change
    /// the run or the bytes and let the writer pack them properly, so that only a check of the
    /// content can find the fault.
    /// </summary>
    private byte[] DamagedRecord(RecordWriter.Run run)
    {
        var text = Runs.writer.Text(run);
        switch (m_rng.Next(9))
        {
            case 0:
                var chars = text.ToCharArray();
                // Leaves the last four characters alone: the final Base64 group may hold padding
                // or bits that decoding ignores, and a change there might alter nothing.
                var at = m_rng.Next(chars.Length - 4);
                chars[at] = chars[at] == 'A' ? 'B' : 'A';
                return Encoding.ASCII.GetBytes(chars);
            case 1: return Encoding.ASCII.GetBytes(text[..m_rng.Next(1, text.Length - 1)]);
            case 2: return Encoding.UTF8.GetBytes("'" + Pick(Injections) + text); // (whitespace alone would leave the Base64 as it was)
            case 3: return Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes("not a record " + m_rng.Next())));
            case 4: return Encoding.ASCII.GetBytes(Runs.writer.Text(run with { version = 2 }));
            // Claims 1 to 100,000 more positions than the record holds, so a reader that trusts
            // the count would run past the data.
            case 5: return Encoding.ASCII.GetBytes(Runs.writer.Text(run with { count = run.positions.Length + 1 + m_rng.Next(100000) }));
            case 6: return Encoding.ASCII.GetBytes(Runs.writer.Text(new byte[m_rng.Next(0, 4)]));
            case 7: return Encoding.ASCII.GetBytes(Runs.writer.Text(new byte[2_000_000])); // inflates far beyond any run
            default:
                var positions = run.positions.ToArray();
                // Comparisons such as > and < are false for NaN, so a speed limit tested that way
                // alone would not catch this point.
                positions[m_rng.Next(positions.Length)] = new System.Numerics.Vector2(float.NaN, float.PositiveInfinity);
                return Encoding.ASCII.GetBytes(Runs.writer.Text(run with { positions = positions }));
        }
    }

    /// <summary>
    /// Spoils the framing and not the three fields: the header's boundary, the ending, or the
    /// parts' headers and number. endEarly is false in each case, since the server is not left
    /// waiting for more bytes.
    /// </summary>
    private (string contentType, byte[] body, bool endEarly) BrokenMultipart(List<(string name, byte[] value)> form)
    {
        var good = RawHttp.Multipart(Boundary, form.ToArray());
        // In case 3 the part cut off is the closing line: the boundary, two dashes on either side
        // and the line break, so its length plus 6.
        return m_rng.Next(8) switch
        {
            0 => ("multipart/form-data", good, false), // no boundary
            1 => ("multipart/form-data; boundary=other", good, false),
            2 => ("multipart/form-data; boundary=" + Boundary, good[..m_rng.Next(1, good.Length - 1)], false), // cut short, length says so
            3 => ("multipart/form-data; boundary=" + Boundary, good[..(good.Length - Boundary.Length - 6)], false), // no closing boundary
            4 => ("multipart/form-data; boundary=" + Boundary, Encoding.ASCII.GetBytes($"--{Boundary}\r\nContent-Disposition: form-data; name=n\r\nX: {new string('h', 20000)}\r\n\r\nx\r\n--{Boundary}--\r\n"), false),
            5 => ("multipart/form-data; boundary=" + Boundary, RawHttp.Multipart(Boundary, Enumerable.Range(0, 500).Select(i => ("f" + i, "v"u8.ToArray())).ToArray()), false),
            6 => ("multipart/form-data; boundary=" + Boundary, Encoding.ASCII.GetBytes($"--{Boundary}\r\nno headers here\r\n--{Boundary}--\r\n"), false),
            _ => ("multipart/form-data; boundary=\"" + new string('b', 300) + "\"", good, false),
        };
    }

    private Case Static(string absoluteSecret)
    {
        var targets = Targets(absoluteSecret);
        string target;
        // The first three targets are bare names from the data folder and mean nothing from the
        // root, so absolute templates use the rest.
        if (m_rng.Next(4) == 0) target = string.Format(CultureInfo.InvariantCulture, Pick(Absolutes), Pick(targets[3..]));
        else target = string.Format(CultureInfo.InvariantCulture, Pick(Traversals), Pick(targets));
        // Starts the climb from a deeper folder, so the same dot segments end somewhere else.
        if (m_rng.Next(5) == 0) target = "/bundles/android/" + FixtureBundle.Version + target;
        return new Case("static: path out of the folder", RawHttp.Request(Pick(new[] { "GET", "GET", "HEAD" }), target, null, []), Expect.Answered);
    }

    private Case Query()
    {
        var path = m_rng.Next(3) == 0 ? "/api/globalranklist" : "/api/getghosts";
        var q = new Dictionary<string, string> { ["v"] = "1", ["lg"] = "0", ["stg"] = "0", ["t"] = "12.5" };
        // Each of the four values is replaced half the time, so one request in sixteen keeps them
        // all. A valid query may succeed, which is why only an answer is expected.
        foreach (var key in q.Keys.ToList())
            if (m_rng.Next(2) == 0) q[key] = HostileValue();
        var target = path + "?" + Query(q) + (m_rng.Next(5) == 0 ? "&lg=1&lg=2" : "");
        return new Case("query: hostile parameters", RawHttp.Request("GET", target, null, []), Expect.Answered);
    }

    private Case Saves()
    {
        var slot = m_rng.Next(3) == 0 ? Pick(new[] { "..%2f..%2fsecret", "%2e%2e", "a%00b", Enc("' OR 1=1 --"), new string('s', 65), "%c0%ae", "a%2fb", "slot%5c..", Enc("名前") }) : "slot1";
        var forged = m_rng.Next(2) == 0;
        // One forgery changes just the last character of the real key, to y if it was x and to x
        // otherwise, so its length and beginning are right and only a full comparison refuses it.
        var key = forged
            ? Pick(new[] { "Bearer " + Pick(Injections), "Bearer ", "Basic YWRtaW46YWRtaW4=", "Bearer " + new string('k', 129), "Bearer " + m_validKey[..^1] + (m_validKey[^1] == 'x' ? "y" : "x"), "bearer\t" + m_validKey + "'--" })
            : "Bearer " + m_validKey;
        if (forged || slot != "slot1")
        {
            var method = Pick(new[] { "GET", "PUT" });
            // The body is well formed, so the refusal has to come from the key or the slot.
            var body = method == "PUT" ? "{\"playedTimeMs\":1,\"data\":\"QUJD\"}"u8.ToArray() : [];
            return new Case(forged ? "saves: forged account key" : "saves: hostile slot name",
                RawHttp.Request(method, "/api/saves/" + slot, method == "PUT" ? "application/json" : null, body, null, "Authorization: " + key), Expect.Refused);
        }
        // A real account and slot with a body no client could read back.
        var bad = m_rng.Next(6) switch
        {
            0 => "{\"playedTimeMs\":1,\"data\":\"not base64!\"}"u8.ToArray(),
            1 => "{\"playedTimeMs\":1}"u8.ToArray(),
            2 => "[1,2,3]"u8.ToArray(),
            3 => Encoding.UTF8.GetBytes("{\"data\":\"" + new string('A', 300 * 1024) + "\"}"),
            4 => "{\"playedTimeMs\":1,\"data\":\"QUJD\""u8.ToArray(),
            _ => Encoding.UTF8.GetBytes(Pick(Injections)),
        };
        // Key and slot are good here, so the body alone must get it refused. Only the 300 KB
        // variant exceeds 256 KB and may be cut off.
        return new Case("saves: body no client could read", RawHttp.Request("PUT", "/api/saves/slot1", Pick(new[] { "application/json", "text/plain" }), bad, null, "Authorization: " + key),
            Expect.Refused, mayCut: bad.Length > 256 * 1024);
    }

    private Case Other()
    {
        switch (m_rng.Next(5))
        {
            case 0:
                // An account request that is not one: broken JSON or far too long.
                var body = m_rng.Next(2) == 0 ? Encoding.UTF8.GetBytes("{\"name\":" + Pick(Injections)) : Encoding.UTF8.GetBytes("{\"name\":\"" + new string('n', 5000) + "\"}");
                // The first form never closes its object, so it stays broken JSON even when the
                // injection is a valid value such as null or -1.
                return new Case("account: broken or oversize request", RawHttp.Request("POST", "/api/account", "application/json", body), Expect.Refused);
            case 1:
                return new Case("health and consent with junk", RawHttp.Request("GET", Pick(new[] { "/health?x=", "/getconfig/pubvendors?", "/orvan-kite/appconfig.json?v=" }) + Enc(Pick(Injections)), null, []), Expect.Answered);
            case 2:
                // Written out by hand because the fault is in the message itself, such as "zz"
                // where a hexadecimal chunk size belongs, or a negative length.
                var junk = Pick(new[]
                {
                    "GET /" + new string('a', 70000) + " HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n",
                    "\r\n\r\n", "POST /api/finishstage HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nzz\r\n",
                    "GET /health HTTP/1.1\r\nHost: x\r\nContent-Length: -1\r\nConnection: close\r\n\r\n",
                    "GET /health HTTP/1.1\r\nHost: x\r\nX: " + new string('x', 40000) + "\r\nConnection: close\r\n\r\n",
                });
                // Blank lines alone leave the server waiting for a request line: the client hangs up instead.
                return new Case("request line junk", Encoding.ASCII.GetBytes(junk), Expect.Answered, endEarly: junk.StartsWith('\r'), mayCut: true);
            case 3:
                return new Case("account check with a forged key", RawHttp.Request("GET", "/api/account", null, [], null, "Authorization: Bearer " + Pick(Injections)), Expect.Refused);
            default:
                // Encoding turns a slash in the injection into %2F, so the text stays a single
                // path segment under /api/.
                return new Case("unknown endpoint", RawHttp.Request(Pick(new[] { "GET", "POST", "OPTIONS", "TRACE" }), "/api/" + Enc(Pick(Injections)), null, []), Expect.Answered);
        }
    }
}
