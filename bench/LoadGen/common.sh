# Sourced by the load generator's scripts once they have set here (this folder), repo and work (a
# scratch folder): every process started is put in pids and stopped on exit, with the scratch folder;
# the service and the generator are built in Release, as backend and loadgen.
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$repo/src/Backend" -c Release -v q -nologo >/dev/null
dotnet build "$here" -c Release -v q -nologo >/dev/null
# shellcheck disable=SC2034 # used by the scripts that source this one
backend="$repo/src/Backend/bin/Release/net10.0/Hillfire.Backend.dll"
# shellcheck disable=SC2034
loadgen="$here/bin/Release/net10.0/Hillfire.LoadGen.dll"
