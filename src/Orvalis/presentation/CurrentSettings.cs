using Orvalis.Data;

namespace Orvalis.InGame;

internal static class CurrentSettings
{
    /// <summary>The settings the gameplay objects read when they are built; the defaults before any were loaded.</summary>
    public static GameSettingValue Value => GameSetting.gameSettingValue ?? new GameSettingValue();
}
