namespace Engine;

/// <summary>Editor visibility flags; kept for components that ask to be hidden from inspectors.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSave = 4,
    NotEditable = 8,
    HideAndDontSave = HideInHierarchy | HideInInspector | DontSave | NotEditable,
}
