// the program in a real window under Xvfb, with xdotool, openbox and xclip beside it
[assembly: AssemblyTrait("Category", "Window")]
