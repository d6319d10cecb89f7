namespace Barrage.Game.Services;

/// <summary>What to run when the host reports that a video advert has finished.</summary>
public delegate void VideoCallBacks();
