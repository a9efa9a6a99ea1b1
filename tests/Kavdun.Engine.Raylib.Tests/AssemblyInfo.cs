// the backend's meshes, layout and text, with a TrueType font of the system (fonts-dejavu-core)
[assembly: AssemblyTrait("Category", "Font")]
