/*
 * Writes each log entry as one line to a text writer, with colour decided once at construction:
 * Write adds a level prefix, then has ColorMarkup convert or strip the message's mark-up.
 */
namespace Skidline.Engine.Logging;

/// <summary>Writes to standard error, in colour when it is a terminal.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _out;
    private readonly bool _color;

    public ConsoleLogSink(TextWriter? output = null, bool? color = null)
    {
        _out = output ?? Console.Error;
        // An explicit value wins; otherwise standard error itself is checked, even when another
        // writer was passed.
        _color = color ?? (!Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null);
    }

    public void Write(in LogEntry entry)
    {
        string prefix = entry.Level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => string.Empty,
        };
        if (_color)
        {
            string levelColor = entry.Level switch
            {
                LogLevel.Warning => "\u001b[33m",
                LogLevel.Error => "\u001b[31m",
                _ => string.Empty,
            };
            // Ends the level colour right after the prefix, so only "error: " turns red; Info set
            // no colour and gets no reset.
            string reset = levelColor.Length > 0 ? "\u001b[0m" : string.Empty;
            _out.WriteLine(levelColor + prefix + reset + ColorMarkup.ToAnsi(entry.Message));
        }
        else
        {
            _out.WriteLine(prefix + ColorMarkup.Strip(entry.Message));
        }
    }
}
