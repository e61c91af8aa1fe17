/*
 * Polls the flag screen's selection every late update and rewrites the labels only when the index
 * has changed.
 */
using System.Globalization;
using TankArena.Platform.Core;
using TankArena.Platform.UI;

namespace TankArena.Frontend;

/// <summary>Names the flag the flag screen shows, with its place in the list.</summary>
public sealed class FlagCaption : Component
{
    public Flags_manager m_Flags = null!;
    public string[] m_Names = Array.Empty<string>();
    public Label m_Name = null!;
    public Label? m_Count;
    /// <summary>
    /// No list index is -1, so a first selection of 0 still gets written.
    /// </summary>
    private int _shown = -1;

    protected override void OnLateUpdate()
    {
        int index = m_Flags.Selection;
        if (index == _shown) return;
        _shown = index;
        m_Name.Text = index >= 0 && index < m_Names.Length ? m_Names[index] : "";
        // Index 4 of 30 pictures reads "5 / 30", even where the name is blank.
        if (m_Count is not null)
            m_Count.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", index + 1, m_Flags.flags.Length);
    }
}
