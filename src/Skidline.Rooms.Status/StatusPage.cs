/*
 * Renders a StatusSnapshot as one complete HTML string, which StatusHost returns for requests to
 * its root path. Render appends the server line, then the rooms, then the kicks, and takes its
 * figures only from the snapshot. Names, maps and reasons go through the HTML encoder, numbers are
 * formatted with the invariant culture, and Duration turns seconds into short text.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Skidline.Rooms.Status;

/// <summary>The page for people: the server, its rooms and the last kicks. Every peer-chosen text is HTML-escaped.</summary>
public static class StatusPage
{
    /// <summary>
    /// Goes into a meta refresh tag, so the browser reloads the whole page, and gets a new
    /// snapshot, without any script.
    /// </summary>
    public const int RefreshSeconds = 5;

    public static string Render(StatusSnapshot s)
    {
        HtmlEncoder html = HtmlEncoder.Default;
        var b = new StringBuilder(4096);
        CultureInfo inv = CultureInfo.InvariantCulture;
        b.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append(inv, $"<meta http-equiv=\"refresh\" content=\"{RefreshSeconds}\">")
            .Append("<title>Skidline room server</title><style>")
            .Append("body{font-family:sans-serif;margin:1.5em;color:#222}table{border-collapse:collapse;margin-bottom:1.5em}")
            .Append("th,td{border:1px solid #bbb;padding:.25em .6em;text-align:left;vertical-align:top}th{background:#eee}")
            .Append("</style></head><body><h1>Skidline room server</h1>");
        ServerStatus srv = s.Server;
        b.Append(inv, $"<p id=\"server\">port {srv.Port} &middot; {(srv.Ready ? "ready" : "not ready")} &middot; up {Duration(srv.UptimeSeconds)} &middot; ")
            .Append(inv, $"{srv.Connections} connections &middot; {srv.Rooms} rooms &middot; {srv.Players} players &middot; {srv.Kicks} kicks</p>");

        b.Append("<h2>Rooms</h2>");
        if (s.Rooms.Count == 0)
        {
            b.Append("<p id=\"no-rooms\">No rooms.</p>");
        }
        else
        {
            b.Append("<table id=\"rooms\"><tr><th>Room</th><th>Map</th><th>Players</th><th>Age</th></tr>");
            foreach (RoomStatus r in s.Rooms)
            {
                // Names and maps must be encoded before they join the fixed markup, or an angle
                // bracket in one would be read as a tag. A null map leaves an empty cell.
                b.Append("<tr class=\"room\"><td>").Append(html.Encode(r.Name)).Append("</td><td>")
                    .Append(html.Encode(r.Map ?? "")).Append(inv, $"</td><td>{r.Players.Count}/{r.MaxPlayers}");
                // Players share the cell with the count, one line each, so a room stays one table
                // row however many it holds.
                foreach (PlayerStatus p in r.Players)
                {
                    b.Append(inv, $"<br>{p.Actor}: ").Append(html.Encode(p.Nickname));
                }

                b.Append("</td><td>").Append(Duration(r.AgeSeconds)).Append("</td></tr>");
            }

            b.Append("</table>");
        }

        b.Append("<h2>Last kicks</h2>");
        if (s.Kicks.Count == 0)
        {
            b.Append("<p id=\"no-kicks\">No kicks.</p>");
        }
        else
        {
            b.Append("<table id=\"kicks\"><tr><th>Player</th><th>Reason</th><th>When</th></tr>");
            foreach (KickStatus k in s.Kicks)
            {
                b.Append("<tr class=\"kick\"><td>").Append(html.Encode(k.Nickname)).Append("</td><td>")
                    .Append(html.Encode(k.Reason)).Append("</td><td>").Append(Duration(k.AgoSeconds)).Append(" ago</td></tr>");
            }

            b.Append("</table>");
        }

        return b.Append("</body></html>").ToString();
    }

    /// <summary>
    /// Keeps at most two units and drops the rest: 3725 s gives 1 h 2 min, 125 s gives 2 min 5 s,
    /// 59.9 s gives 59 s. Hours come from the total because there is no day unit: 90000 s gives 25
    /// h 0 min, where the Hours part alone would be 1.
    /// </summary>
    private static string Duration(double seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return t.TotalHours >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours} h {t.Minutes} min")
            : t.TotalMinutes >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{t.Minutes} min {t.Seconds} s")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Seconds} s");
    }
}
