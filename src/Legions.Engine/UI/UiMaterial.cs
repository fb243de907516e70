namespace Legions.Engine.UI;

/// <summary>How a UI graphic is shaded. Only two exist: the default and the grey one used for disabled looks.</summary>
public sealed class UiMaterial
{
    private UiMaterial(string shaderName, bool greyscale)
    {
        ShaderName = shaderName;
        Greyscale = greyscale;
    }

    public string ShaderName { get; }

    /// <summary>Colours are drawn as their luminance.</summary>
    public bool Greyscale { get; }

    public static UiMaterial Default { get; } = new("UI/Default", false);

    public static UiMaterial Grey { get; } = new("UI/Default Grey", true);

    /// <summary>The material of a shader name, or none for an unknown one.</summary>
    public static UiMaterial? Find(string shaderName) =>
        shaderName == Grey.ShaderName ? Grey : shaderName == Default.ShaderName ? Default : null;

    public override string ToString() => ShaderName;
}
