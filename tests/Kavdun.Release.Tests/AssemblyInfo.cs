// the release archives built and run: clang, llvm, Wine, qemu, lintian and their friends
[assembly: AssemblyTrait("Category", "Release")]
