namespace Quorbel.Platform.Ads;

/// <summary>One of our own sponsor messages: the picture it shows and the text key of its line.</summary>
public sealed record HouseAdCampaign(string PictureKey, string MessageKey);
