using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

/// <summary>What the enter dialog shows: texts by localisation id, pictures, colours and the reward.</summary>
public class EnterMissionUIConfig
{
    /// <summary>The colour that means "not set" in a mission's texts and pictures.</summary>
    public static readonly Color defaultColor = new(0f, 0f, 0f, 0f);

    public string nameID = string.Empty;
    public string descriptionID = string.Empty;
    public string additionalTextID = string.Empty;
    public GirlImageData? girlImageData;
    public ImageData missionImage = new();
    public Color backgroundColor = Color.White;
    public int reward;
    public bool hasAdditionalText;
    public bool isHideMoney;

    public EnterMissionUIConfig()
    {
    }

    /// <summary>A copy with its own picture record, so changing it never changes the configured defaults.</summary>
    public EnterMissionUIConfig(EnterMissionUIConfig other)
    {
        ArgumentNullException.ThrowIfNull(other);
        nameID = other.nameID;
        descriptionID = other.descriptionID;
        additionalTextID = other.additionalTextID;
        girlImageData = other.girlImageData;
        missionImage = new ImageData(other.missionImage.icon, other.missionImage.color);
        backgroundColor = other.backgroundColor;
        reward = other.reward;
        hasAdditionalText = other.hasAdditionalText;
        isHideMoney = other.isHideMoney;
    }

    /// <summary>Overlays a mission's own texts and pictures where it sets them.</summary>
    public void Merge(Mission.UIConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (!string.IsNullOrEmpty(config.name))
        {
            nameID = config.name;
        }
        if (!string.IsNullOrEmpty(config.description))
        {
            descriptionID = config.description;
        }
        if (!string.IsNullOrEmpty(config.additionalText))
        {
            additionalTextID = config.additionalText;
        }
        if (config.girlImage is not null)
        {
            girlImageData = config.girlImage;
        }
        if (config.icon is not null)
        {
            missionImage.icon = config.icon;
        }
        if (config.iconColor != defaultColor)
        {
            missionImage.color = config.iconColor;
        }
        if (config.backgroundColor != defaultColor)
        {
            backgroundColor = config.backgroundColor;
        }
    }
}
