using QuenEngine.UI.MeshHUD;

/// <summary>Visits one quad of an element: the record in the store, its index there, and its place in the element's list.</summary>
public delegate void HandleQuad(ref MeshHUDQuadInfo quad, int quadIndex, int elementIdx);
