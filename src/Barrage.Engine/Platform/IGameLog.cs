namespace Barrage.Engine.Platform;

/// <summary>Plain debug log lines; they mark steps and carry no behaviour.</summary>
public interface IGameLog
{
    void Write(string line);
}
