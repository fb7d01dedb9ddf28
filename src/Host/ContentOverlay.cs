using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// What the window shows of the content it watches: a short toast under the complaint meter after a reload,
/// and, while the saved content has faults, a panel at the left side, vertically centred, listing them.
/// </summary>
public sealed class ContentOverlay
{
    public const double ToastSeconds = 3.0;
    private const int FontSize = 16;
    private const int LineHeight = 20;
    private const int Padding = 12;
    private const int MaxLines = 24;
    private static readonly Color Plate = new(20, 24, 28, 225);
    private static readonly Color Fault = new(255, 170, 150, 255);

    private string? _toast;
    private double _toastUntil;
    private List<string> _lines = [];
    private int _wrapWidth;
    private IReadOnlyList<string> _faults = [];

    /// <summary>Shows <paramref name="text"/> for <see cref="ToastSeconds"/>.</summary>
    public void ShowToast(string text)
    {
        _toast = text;
        _toastUntil = Raylib.GetTime() + ToastSeconds;
    }

    /// <summary>Lists <paramref name="faults"/> on the panel until the next call; none hides it.</summary>
    public void ShowFaults(IReadOnlyList<string> faults)
    {
        _faults = faults;
        _wrapWidth = 0;
    }

    public void Draw()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (_toast is not null && Raylib.GetTime() < _toastUntil)
        {
            var textWidth = Raylib.MeasureText(_toast, FontSize);
            var x = (width - textWidth) / 2;
            var y = height * 13 / 100;
            Raylib.DrawRectangle(x - Padding, y - Padding / 2, textWidth + 2 * Padding, LineHeight + Padding, Plate);
            Raylib.DrawText(_toast, x, y, FontSize, Color.White);
        }
        if (_faults.Count == 0)
            return;
        var panelWidth = Math.Min(720, width / 2);
        if (_wrapWidth != panelWidth)
            Wrap(panelWidth - 2 * Padding);
        var panelHeight = (_lines.Count + 1) * LineHeight + 2 * Padding;
        var top = Math.Max(0, (height - panelHeight) / 2);
        Raylib.DrawRectangle(0, top, panelWidth, panelHeight, Plate);
        Raylib.DrawText(_faults.Count == 1 ? "The saved content has a fault:" : $"The saved content has {_faults.Count} faults:", Padding, top + Padding, FontSize, Color.White);
        for (var i = 0; i < _lines.Count; i++)
            Raylib.DrawText(_lines[i], Padding, top + Padding + (i + 1) * LineHeight, FontSize, Fault);
    }

    // Each fault over as many lines as it needs at this width, the panel cut at MaxLines.
    private void Wrap(int pixels)
    {
        _wrapWidth = pixels + 2 * Padding;
        _lines = [];
        foreach (var fault in _faults)
        {
            var rest = fault;
            while (rest.Length > 0)
            {
                var take = rest.Length;
                while (take > 1 && Raylib.MeasureText(rest[..take], FontSize) > pixels)
                    take--;
                _lines.Add((_lines.Count > 0 && rest != fault ? "    " : "") + rest[..take]);
                rest = rest[take..];
            }
        }
        if (_lines.Count > MaxLines)
        {
            var hidden = _lines.Count - MaxLines + 1;
            _lines = [.. _lines.Take(MaxLines - 1), $"... and {hidden} more lines (see the log)"];
        }
    }
}
