/*
 * Writes the caption and stored score into the label once, at start, with 0 when none is stored; a
 * later score change isn't followed.
 */
using Barrage.Engine.Core;
using Barrage.Engine.Platform;
using Barrage.Engine.UI;
using Barrage.Game.Shared;

namespace Barrage.Game.Lobby.Placeholder;

/// <summary>Shows the best training score kept on this machine.</summary>
public sealed class PlaceholderHighScore : Behaviour
{
    public const string Caption = "最高分:";

    public Text? label { get; set; }

    protected override void Start()
    {
        if (label is not null) label.text = Caption + Prefs.GetInt(KeySave.HighScore, 0);
    }
}
