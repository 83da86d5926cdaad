/// <summary>The ride maps; the build-list index of a map is the value plus the first gameplay scene.</summary>
public enum Scenes { Park = 0, Beach = 1 }
