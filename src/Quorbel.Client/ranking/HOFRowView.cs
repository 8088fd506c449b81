using Quorbel.Client.Lobby;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Ranking;

/// <summary>One hall-of-fame card's nodes.</summary>
public sealed record HOFRowView(Button Root, Text text_season, Skin skin, Image img_tier, Image img_glove, Image img_flag, Text text_nick);
